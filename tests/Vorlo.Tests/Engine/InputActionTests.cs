/*
 * Checks how control paths are read and how a JSON description becomes an InputActionAsset. One
 * well-formed description, Good, serves the asset tests: they use it as it is or replace a piece
 * of its text to bring about one particular fault or setting. Input is simulated by filling an
 * InputState with the held keys and passing it to the asset's Update, which calls the Performed
 * handlers. The asset must be enabled first, and a press counts only when the key was up in the
 * state before.
 */
using System.Numerics;
using Vorlo.Engine;

namespace Vorlo.Tests.Engine;

/// <summary>Control paths and the action description reader of the engine's input actions.</summary>
public class InputActionTests
{
    /// <summary>
    /// The second value is what the parsed control writes back: any casing is accepted, but
    /// ToString returns one fixed spelling, so LEFTSTICK comes out as leftStick.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/j", "<Keyboard>/j")]
    [InlineData("<keyboard>/J", "<Keyboard>/j")]
    [InlineData("<Keyboard>/upArrow", "<Keyboard>/upArrow")]
    [InlineData("<Keyboard>/digit7", "<Keyboard>/digit7")]
    [InlineData("<Keyboard>/numpadEnter", "<Keyboard>/numpadEnter")]
    [InlineData("<Gamepad>/buttonSouth", "<Gamepad>/buttonSouth")]
    [InlineData("<Gamepad>/dpad/left", "<Gamepad>/dpad/left")]
    [InlineData("<Gamepad>/dpad", "<Gamepad>/dpad")]
    [InlineData("<GAMEPAD>/LEFTSTICK", "<Gamepad>/leftStick")]
    public void ControlPathsReadInAnyCase(string path, string spelled)
    {
        Assert.True(InputControlPath.TryParse(path, out var control));
        Assert.Equal(spelled, control.ToString());
    }

    /// <summary>
    /// Reading is strict apart from case: the trailing space in one row is not trimmed, and a
    /// composite such as 2DVector is not a control path. Null gives false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("j")]
    [InlineData("<Keyboard>/")]
    [InlineData("<Keyboard>/notakey")]
    [InlineData("<Mouse>/leftButton")]
    [InlineData("<Gamepad>/rightStick")]
    [InlineData("<Keyboard>/j ")]
    [InlineData("2DVector(mode=1)")]
    public void PathsThatNameNoControl(string? path)
    {
        Assert.False(InputControlPath.TryParse(path, out _));
        // The prefix adds 11 characters to MaxLength, so this path is over the limit.
        Assert.False(InputControlPath.TryParse("<Keyboard>/" + new string('a', InputControlPath.MaxLength), out _));
    }

    [Fact]
    public void EveryKeyAndButtonHasAPathThatReadsBack()
    {
        // Walks the enum itself, so a key added later without a readable path fails here, with its
        // name as the failure message. None is skipped, as it stands for no key.
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            Assert.True(InputControlPath.TryParse(InputControlPath.PathOf(key), out var c), key.ToString());
            Assert.Equal(key, c.Key);
        }
        foreach (var button in Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None))
        {
            Assert.True(InputControlPath.TryParse(InputControlPath.PathOf(button), out var c), button.ToString());
            Assert.Equal(button, c.Button);
        }
    }

    /// <summary>
    /// The fault tests find their places by exact text and by index, so spacing, member order and
    /// ids all matter here. Action 0 is Go and 1 is Fire; binding 0 is the F key, 1 the composite
    /// and 2 its part "up".
    /// </summary>
    private const string Good = """
        {"name":"T","maps":[{"name":"M","id":"00000000-0000-0000-0000-00000000000a","actions":[
          {"name":"Go","type":"PassThrough","id":"00000000-0000-0000-0000-00000000000b","expectedControlType":"Vector2"},
          {"name":"Fire","type":"Button","id":"00000000-0000-0000-0000-00000000000c"}],
         "bindings":[
          {"name":"","id":"00000000-0000-0000-0000-000000000001","path":"<Keyboard>/f","action":"Fire"},
          {"name":"Keys","id":"00000000-0000-0000-0000-000000000002","path":"2DVector(mode=1)","action":"Go","isComposite":true},
          {"name":"up","id":"00000000-0000-0000-0000-000000000003","path":"<Keyboard>/i","action":"Go","isPartOfComposite":true}]}],
         "controlSchemes":[]}
        """;

    [Fact]
    public void AGoodDescriptionBuilds()
    {
        using var asset = InputActionAsset.FromJson(Good);
        Assert.Equal(["Go", "Fire"], asset.Maps[0].Actions.Select(a => a.Name));
        Assert.Equal(3, asset.Bindings.Count());
    }

    /// <summary>
    /// Each row must break one rule and get that rule's message. Renaming Go to Fire also leaves
    /// two bindings pointing at a missing action, yet the fault expected is actions[1].name, so
    /// names must be checked before bindings. Changing the id ending in 2 to end in 1 makes binding
    /// 1 repeat binding 0, and the later of the two is blamed.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // what is changed in the good description, by replacing the first text with the second; the fault's member
        { "\"type\":\"Button\"", "\"type\":\"Toggle\"", "maps[0].actions[1].type: expected Value, Button or PassThrough, found 'Toggle'" },
        { "\"action\":\"Fire\"", "\"action\":\"Jump\"", "maps[0].bindings[0].action: expected the name of an action of map 'M', found 'Jump'" },
        { "\"path\":\"<Keyboard>/f\"", "\"path\":\"<Keyboard>/ff\"", "maps[0].bindings[0].path: expected a control path" },
        { "\"path\":\"<Keyboard>/i\"", "\"path\":\"<Keys>/i\"", "maps[0].bindings[2].path: expected a control path" },
        { "\"name\":\"up\"", "\"name\":\"north\"", "maps[0].bindings[2].name: expected a part name" },
        { "2DVector(mode=1)", "2DVector(mode=9)", "maps[0].bindings[1].path: expected the parameter mode=0" },
        { "2DVector(mode=1)", "1DAxis", "maps[0].bindings[1].path: expected the composite 2DVector" },
        { "-000000000002", "-000000000001", "maps[0].bindings[1].id: expected an id no other binding has" },
        { "00000000-0000-0000-0000-000000000003", "not-a-guid", "maps[0].bindings[2].id: expected a GUID" },
        { "\"isComposite\":true", "\"isComposite\":true,\"colour\":1", "maps[0].bindings[1].colour: expected one of name, id" },
        { "\"controlSchemes\":[]", "\"controlSchemes\":{}", "controlSchemes: expected an array" },
        { "\"name\":\"Go\"", "\"name\":\"Fire\"", "maps[0].actions[1].name: expected an action name used once" },
        { "\"expectedControlType\":\"Vector2\"", "\"expectedControlType\":\"Vector2\",\"processors\":\"invert\"", "maps[0].actions[0].processors: expected nothing" },
        { "\"path\":\"<Keyboard>/i\",\"action\":\"Go\",\"isPartOfComposite\":true", "\"path\":\"<Keyboard>/i\",\"action\":\"Go\"", "maps[0].bindings[2].path: expected a direction control" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultsOfTheDescriptionNameTheMember(string from, string to, string said)
    {
        // Replace leaves the text unchanged when it finds nothing, so this shows a row that no
        // longer matches Good as such, and not as a missing exception.
        Assert.Contains(from, Good);
        var e = Assert.Throws<FormatException>(() => InputActionAsset.FromJson(Good.Replace(from, to), "test.json"));
        Assert.StartsWith("test.json: ", e.Message);
        Assert.Contains(said, e.Message);
    }

    [Fact]
    public void APartBeforeAnyCompositeIsRefused()
    {
        // Turns binding 0 into a part of Go while the composite only comes at index 1, so the part
        // has nothing before it to belong to.
        var json = Good.Replace("\"path\":\"<Keyboard>/f\",\"action\":\"Fire\"", "\"path\":\"<Keyboard>/f\",\"action\":\"Go\",\"isPartOfComposite\":true");
        var e = Assert.Throws<FormatException>(() => InputActionAsset.FromJson(json));
        Assert.Contains("maps[0].bindings[0].isPartOfComposite: expected a part right after its composite", e.Message);
        // JSON cut off in the middle must surface as FormatException too; Assert.Throws accepts
        // that exact type and no derived one.
        Assert.Throws<FormatException>(() => InputActionAsset.FromJson("{\"maps\":[", "cut.json"));
    }

    [Fact]
    public void ABindingMaskAndADeviceListNarrowWhatIsRead()
    {
        // Gives the F binding two groups separated by a semicolon, so that a mask can match one of
        // them.
        var json = Good.Replace("\"path\":\"<Keyboard>/f\",\"action\":\"Fire\"", "\"path\":\"<Keyboard>/f\",\"action\":\"Fire\",\"groups\":\"Keys;Pc\"");
        using var asset = InputActionAsset.FromJson(json);
        asset.Enable();
        var fire = asset.FindAction("M/Fire")!;
        var presses = 0;
        fire.Performed += _ => presses++;
        var state = new InputState();
        void Tap()
        {
            // The asset has to see F released first. Without this empty state the next tap would
            // find the key still held and count no new press.
            state.Update([], [], Vector2.Zero, false);
            asset.Update(state);
            state.Update([Key.F], [], Vector2.Zero, false);
            asset.Update(state);
        }
        Tap();
        // Matches the group "Pc" despite the different case. Of the five taps, the first, this one
        // and the last count; the mask "Touch" and the gamepad-only device list each silence one,
        // which leaves 3.
        asset.BindingMask = "pc";
        Tap();
        asset.BindingMask = "Touch";
        Tap();
        asset.BindingMask = null;
        asset.Devices = [InputDeviceKind.Gamepad];
        Tap();
        asset.Devices = null;
        Tap();
        Assert.Equal(3, presses);
    }

    [Fact]
    public void ADisposedAssetReadsNothingAndCallsNoOne()
    {
        var asset = InputActionAsset.FromJson(Good);
        asset.Enable();
        var calls = 0;
        // The bare action name finds the action as well as the "M/Fire" form does.
        asset.FindAction("Fire")!.Performed += _ => calls++;
        asset.Dispose();
        var state = new InputState();
        state.Update([Key.F], [], Vector2.Zero, false);
        asset.Update(state);
        // Enabling after Dispose must neither throw nor bring the asset back: Enabled stays false
        // and the held F reaches no handler.
        asset.Enable();
        asset.Update(state);
        Assert.Equal(0, calls);
        Assert.False(asset.Enabled);
    }
}
