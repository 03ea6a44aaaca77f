/*
 * Plays written input scenarios against a fresh InputFixture and checks the order in which modes
 * are called. Each row's frame text is cut at '|'; the tokens of a piece change the headless
 * backend, the mode stack or the controls at once, except plain keys, which are gathered and
 * handed to the frame that ends the piece. The ProbeMode instances write into one shared list, so
 * calls of different modes come out in the order they happened. That list, joined by spaces, must
 * equal the row's third column.
 */
using System.Globalization;
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Input;

namespace Vorlo.Tests.Input;

/// <summary>
/// Devices to modes: keys, buttons and the stick go in through the headless backend a frame at a time and
/// the calls the top mode gets are compared. A frame is written as the keys held during it, with
/// "stick=x,y", "pad=Button" (held), "tap=Key" (pressed and let go before the frame), and before it runs
/// "push=Name", "pop", "off"/"on" (the Player map) or "inactive"/"active"; "-" holds nothing.
/// </summary>
public class InputDispatchTests
{
    /// <summary>
    /// A mode hears of a direction when the quantised step changes, not on each frame it is held.
    /// With W then W D the step goes from (0,1) to (1,0), because the sideways test comes first;
    /// letting go of W leaves (1,0), so no call follows. A stick at 0.5,0.5 is under the threshold
    /// of about 0.7071 on both axes, while 0.71,0.2 passes on x.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // name, frames, calls of the modes (the fixture pushes mode A first)
        { "W then D while W is held, both let go", "W | W D | -", "A.Move(0,1) A.Move(1,0) A.Move(0,0)" },
        { "letting go of W first keeps the sideways step", "W | W D | D | -", "A.Move(0,1) A.Move(1,0) A.Move(0,0)" },
        { "the stick creeps up to the diagonal: nothing", "stick=0.1,0.1 | stick=0.3,0.3 | stick=0.5,0.5", "" },
        { "then sideways past the threshold", "stick=0.3,0.3 | stick=0.5,0.5 | stick=0.71,0.2 | stick=0,0", "A.Move(1,0) A.Move(0,0)" },
        { "a key held across a push is not sent again", "D | push=B D | D | -", "A.Move(1,0) A.Exit B.Enter B.Move(0,0)" },
        { "a held Confirm is one press", "J | J | J | J | -", "A.Confirm" },
        { "a second Confirm key pressed while the first is held", "J | J Enter | Enter | -", "A.Confirm" },
        { "Confirm pressed again after letting go", "J | - | J | -", "A.Confirm A.Confirm" },
        { "a tap between frames still counts", "tap=J | - | tap=D | -", "A.Confirm A.Move(1,0) A.Move(0,0)" },
        { "two keys of one direction overlap", "W | W Up | Up | -", "A.Move(0,1) A.Move(0,0)" },
        { "opposite keys cancel out", "A | A D | D | -", "A.Move(-1,0) A.Move(0,0) A.Move(1,0) A.Move(0,0)" },
        { "the control changed last drives, the one under it takes over", "Left | Left W | Left | -", "A.Move(-1,0) A.Move(0,1) A.Move(-1,0) A.Move(0,0)" },
        { "the gamepad's pad, south and east", "pad=DPadLeft | - | pad=South | - | pad=East | -", "A.Move(-1,0) A.Move(0,0) A.Confirm A.Cancel" },
        { "the stick of the gamepad", "stick=0,-1 | stick=0,0", "A.Move(0,-1) A.Move(0,0)" },
        { "every Confirm key", "Enter | - | Space | - | Z | - | J | -", "A.Confirm A.Confirm A.Confirm A.Confirm" },
        { "every Cancel key", "Escape | - | X | - | Backspace | - | K | -", "A.Cancel A.Cancel A.Cancel A.Cancel" },
        { "keys of no action", "Q | Enter Q | F5 | -", "A.Confirm" },
        { "a key held while the map is off counts once pressed again", "off D | on D | - | D", "A.Move(1,0)" },
        { "switching the map off lets a held direction go", "D | off - | on - | D", "A.Move(1,0) A.Move(0,0) A.Move(1,0)" },
        { "input dropped while inactive is not kept", "inactive D J | active - | D", "A.Move(1,0)" },
        { "a release dropped while inactive hides the next press of that step", "D | inactive - | active D | - | D", "A.Move(1,0) A.Move(0,0) A.Move(1,0)" },
        { "the new top gets the next change", "push=B | D | pop | -", "A.Exit B.Enter B.Move(1,0) B.Exit A.Enter A.Move(0,0)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DevicesReachTheTopModeAsTheStepsChange(string name, string frames, string expected)
    {
        using var fx = new InputFixture();
        var log = new List<string>();
        var modes = new Dictionary<string, ProbeMode>();
        // Hands out one probe per name, so a second "push=B" would stack the same instance again
        // rather than a lookalike.
        ProbeMode Mode(string n) => modes.TryGetValue(n, out var m) ? m : modes[n] = new ProbeMode(n, log);
        fx.Modes.Push(Mode("A"));
        fx.Host.Host.RunFrame();
        // Drops the A.Enter logged by the push above, so a row lists just what its own frames
        // cause.
        log.Clear();

        foreach (var frame in frames.Split('|'))
        {
            var keys = new List<Key>();
            // Buttons are emptied for each frame, but the stick keeps its last value, which is why
            // rows that move it end with "stick=0,0" when they expect the release.
            fx.Backend.HeldButtons.Clear();
            foreach (var token in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (word, value) = token.Contains('=') ? (token[..token.IndexOf('=')], token[(token.IndexOf('=') + 1)..]) : (token, "");
                switch (word)
                {
                    case "-": break;
                    case "stick":
                        // The comma parts x from y, so the numbers are read with the invariant
                        // culture; a machine with decimal commas would otherwise misread 0.71.
                        var xy = value.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                        fx.Backend.Stick = new Vector2(xy[0], xy[1]);
                        break;
                    case "pad": fx.Backend.HeldButtons.Add(Enum.Parse<GamepadButton>(value)); break;
                    case "tap": fx.Backend.TappedKeys.Add(Enum.Parse<Key>(value)); break;
                    case "push": fx.Modes.Push(Mode(value)); break;
                    case "pop": fx.Modes.Pop(); break;
                    case "off": fx.Controls.DisablePlayer(); break;
                    case "on": fx.Controls.EnablePlayer(); break;
                    case "inactive": fx.Controls.DisActive(); break;
                    case "active": fx.Controls.Active(); break;
                    // A word that is no command must be a Key name; Enum.Parse throws on a
                    // misspelt one, so a typing error fails the row instead of holding nothing.
                    default: keys.Add(Enum.Parse<Key>(word)); break;
                }
            }
            fx.Frame(keys.ToArray());
        }

        Assert.True(string.Join(" ", log) == expected, $"{name}: got \"{string.Join(" ", log)}\"");
    }
}
