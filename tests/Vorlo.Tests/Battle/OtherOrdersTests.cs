/*
 * Steps two battle commands by hand, InputKeyExecuteCommand and DialogueExecuteCommand, with no
 * battle screen. Execute returns a routine, and each MoveNext stands for one frame, so a true
 * result means the command is still waiting. Keys are delivered by calling the handlers between
 * two steps.
 */
using System.Numerics;
using Vorlo.Battle;
using Vorlo.Battle.Commands;
using Vorlo.Framework;
using static Vorlo.Tests.Battle.BattleFixtures;

namespace Vorlo.Tests.Battle;

/// <summary>The key wait and the battle dialogue line, on a battle model without a screen.</summary>
public sealed class OtherOrdersTests : IDisposable
{
    // The key wait counts real frame time off the running host's clock.
    private readonly Support.TestHost _t = Support.TestHost.Game();

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own host and must release it
    /// here.
    /// </summary>
    public void Dispose() => _t.Dispose();

    private static BattleData Battle() => new(new BattleInfo { terrainType = TerrainType.Mount }, Side(true, 1000), Side(false, 1000));

    [Fact]
    public void AKeyWaitOfNoTimeEndsAfterOneFrameWithNoKey()
    {
        var wait = new InputKeyExecuteCommand(0, Battle(), null);
        var routine = wait.Execute();
        Assert.True(routine.MoveNext());
        Assert.False(routine.MoveNext());
        Assert.Equal(InputKey.None, wait.Key);
        Assert.False(wait.IsExecuting);
    }

    public static TheoryData<string, InputKey> Presses => new()
    {
        { "confirm", InputKey.Confirm },
        { "cancel", InputKey.Cancel },
        { "0,1", InputKey.Up },
        { "0,-1", InputKey.Down },
        { "-1,0", InputKey.Left },
        { "1,0", InputKey.Right },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void AKeyWaitWithoutLimitWaitsForTheKeyAndKeepsTheFirst(string press, InputKey expected)
    {
        // A limit of -1 means no time limit, which the fifty idle frames below bear out; a limit
        // of 0 ends after a single frame.
        var wait = new InputKeyExecuteCommand(-1, Battle(), null);
        var routine = wait.Execute();
        for (var i = 0; i < 50; i++) Assert.True(routine.MoveNext());
        // No direction is no key.
        wait.MoveHandler(Vector2.Zero);
        Assert.True(routine.MoveNext());
        switch (press)
        {
            case "confirm": wait.ConfirmHandler(); break;
            case "cancel": wait.CancelHandler(); break;
            default:
                // Directions are written as "x,y", so "0,-1" becomes a vector pointing down.
                var xy = press.Split(',').Select(float.Parse).ToArray();
                wait.MoveHandler(new Vector2(xy[0], xy[1]));
                break;
        }
        // This second press comes before the routine has moved on, and it must not replace the key
        // already taken.
        wait.ConfirmHandler();
        Assert.False(routine.MoveNext());
        Assert.Equal(expected, wait.Key);
    }

    [Fact]
    public void ADialogueLineKeepsItsSpeakerAndTellsItsTextWithoutAScreen()
    {
        var line = new DialogueExecuteCommand("张角", "苍天已死", null, Battle(), null, false);
        // The routine is run to its end first, because Told is filled while the line is being
        // executed.
        Drain(line.Execute());
        Assert.Equal(("张角", "苍天已死"), (line.Name, line.Text));
        Assert.Equal(["苍天已死"], line.Told);
    }
}
