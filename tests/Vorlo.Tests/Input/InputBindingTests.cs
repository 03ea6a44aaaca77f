/*
 * Pins the default bindings that a GameInput builds, then checks how overrides saved in the
 * preferences change them in a running game. The first tests create a bare GameInput and read its
 * map, actions and bindings, or feed it an InputState by hand. The later ones go through
 * GameWithBindings, which writes the preferences before the game starts, and Press, which plays
 * keys frame by frame and returns what a probe mode on the input stack was told. Those tests also
 * read the static Log and the running game's InputControls, so the recent log lines are cleared
 * before each such game starts.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.Manager;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Input;

/// <summary>The action set's bindings, their stored overrides and the faults of a stored record.</summary>
public class InputBindingTests
{
    /// <summary>
    /// These ids also key the stored overrides further down, so each must equal the id of its row
    /// in StoredBindings.
    /// </summary>
    private const string ConfirmJ = "e828db80-4bd1-4014-ad70-ae55f7eb0361";
    private const string CancelK = "4d9acc7e-bddf-4507-8df9-61fb73aeee95";
    private const string Wasd = "50f45edc-5366-443e-8107-d4b513e87b62";
    private const string WasdUp = "8d60bd27-2293-4d46-97fc-8cbfe448862e";
    private const string LeftStick = "6e86d8df-a35e-4448-988e-97ba78e7f98e";

    /// <summary>
    /// Order matters here: the composite at index 2 is followed directly by its four parts, 3 to 6.
    /// Its own path holds the composite's kind and mode, not a control.
    /// </summary>
    public static TheoryData<int, string, string, string, bool, bool, string> StoredBindings => new()
    {
        { 0, "", "<Keyboard>/j", "Confirm", false, false, ConfirmJ },
        { 1, "", "<Keyboard>/k", "Cancel", false, false, CancelK },
        { 2, "WASD", "2DVector(mode=1)", "Move", true, false, Wasd },
        { 3, "up", "<Keyboard>/w", "Move", false, true, WasdUp },
        { 4, "down", "<Keyboard>/s", "Move", false, true, "afc7c0ad-652a-4c5d-9a9c-5af3cab33aa9" },
        { 5, "left", "<Keyboard>/a", "Move", false, true, "1ed2bebe-2452-4f58-919a-b3503f710ebf" },
        { 6, "right", "<Keyboard>/d", "Move", false, true, "5b83665e-9d64-4348-b546-a44af0424c98" },
        { 7, "", "<Gamepad>/leftStick", "Move", false, false, LeftStick },
    };

    [Theory]
    [MemberData(nameof(StoredBindings))]
    public void TheEightBindingsOfTheStoredFormatKeepTheirPlacesAndIds(int index, string name, string path, string action, bool composite, bool part, string id)
    {
        using var input = new GameInput();
        // Looked up by position, so a binding inserted ahead of these rows fails the test even if
        // its own data is right.
        var b = input.Player.Get().Bindings[index];
        Assert.Equal((name, path, action, composite, part, id), (b.Name, b.Path, b.Action, b.IsComposite, b.IsPartOfComposite, b.Id.ToString()));
        Assert.Equal(("", "", ""), (b.Interactions, b.Processors, b.Groups));
    }

    [Fact]
    public void TheActionSetHasOneMapWithTheThreeStoredActionsAndTheRosterKey()
    {
        using var input = new GameInput();
        Assert.Equal("New Controls", input.asset.Name);
        Assert.Empty(input.controlSchemes);
        var map = Assert.Single(input.asset.Maps);
        Assert.Equal("Player", map.Name);
        // Compared as a sequence, so the order of the actions is checked along with their types.
        Assert.Equal(
            [("Move", InputActionType.PassThrough, "Vector2", false), ("Confirm", InputActionType.Button, "Button", false), ("Cancel", InputActionType.Button, "Button", false), ("Roster", InputActionType.Button, "Button", false)],
            map.Actions.Select(a => (a.Name, a.Type, a.ExpectedControlType, a.InitialStateCheck)));
        Assert.Same(input.Player.Move, input.FindAction("Player/Move"));
        // A bare action name in another case must find the same object as the property; the map
        // prefix is optional.
        Assert.Same(input.Player.Cancel, input.FindAction("cancel"));
        Assert.Throws<ArgumentException>(() => input.FindAction("Jump", throwIfNotFound: true));
        Assert.True(input.Contains(input.Player.Confirm));
        Assert.Equal(4, input.Count());
        Assert.Same(input.Player.Roster, input.FindAction("Player/Roster"));
    }

    public static TheoryData<string, string> DesktopDefaults => new()
    {
        { "<Keyboard>/upArrow", "Move" }, { "<Keyboard>/downArrow", "Move" }, { "<Keyboard>/leftArrow", "Move" },
        { "<Keyboard>/rightArrow", "Move" }, { "<Gamepad>/dpad", "Move" },
        { "<Keyboard>/enter", "Confirm" }, { "<Keyboard>/space", "Confirm" }, { "<Keyboard>/z", "Confirm" }, { "<Gamepad>/buttonSouth", "Confirm" },
        { "<Keyboard>/escape", "Cancel" }, { "<Keyboard>/x", "Cancel" }, { "<Keyboard>/backspace", "Cancel" }, { "<Gamepad>/buttonEast", "Cancel" },
    };

    [Theory]
    [MemberData(nameof(DesktopDefaults))]
    public void TheDesktopDefaultsFollowTheEightWithIdsOfTheirOwn(string path, string action)
    {
        using var input = new GameInput();
        var bindings = input.Player.Get().Bindings;
        var index = input.FindBinding(new InputBindingMask(Path: path), out var found);
        // Indexes 0 to 7 belong to the stored format, so a default added for the desktop has to
        // come after them.
        Assert.True(index >= 8, $"{path} is at {index}");
        Assert.Equal(action, found?.Name);
        // A repeated id would make the distinct count smaller than the list, and overrides are
        // matched by id.
        Assert.Equal(bindings.Count, bindings.Select(b => b.Id).Distinct().Count());
    }

    /// <summary>
    /// Opposite keys cancel before the length is brought to 1. W and D give (1, 1), which divided
    /// by the square root of 2 is about 0.7071 on each axis; W, A and D leave (0, 1), already of
    /// length 1. Up is positive y.
    /// </summary>
    public static TheoryData<Key[], float, float> WasdValues => new()
    {
        { [Key.W], 0, 1 },
        { [Key.S], 0, -1 },
        { [Key.A], -1, 0 },
        { [Key.W, Key.D], 0.70710677f, 0.70710677f },
        { [Key.S, Key.A], -0.70710677f, -0.70710677f },
        { [Key.W, Key.S], 0, 0 },
        { [Key.W, Key.A, Key.D], 0, 1 },
        { [Key.W, Key.A, Key.S, Key.D], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(WasdValues))]
    public void WasdIsDigitalNormalised(Key[] keys, float x, float y)
    {
        using var input = new GameInput();
        input.Enable();
        var state = new InputState();
        // A frame with nothing held goes first, so the keys under test change from released to
        // held in the second update.
        state.Update([], [], Vector2.Zero, false);
        input.asset.Update(state);
        state.Update(keys, [], Vector2.Zero, false);
        input.asset.Update(state);
        Assert.Equal(new Vector2(x, y), input.Player.Move.ReadValue<Vector2>());
    }

    // ------------------------------------------------------------------ stored overrides in the real game

    private static TestHost GameWithBindings(string entries)
    {
        // Clearing comes before the start, because faults in the stored record are looked for in
        // the lines logged from here on.
        Log.ClearRecent();
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        return TestHost.Game(beforeStart: paths =>
        {
            var store = new Preferences(paths.PreferencesFile);
            // The entries are JSON objects joined by commas, without the enclosing brackets, which
            // are added here.
            store.SetString(ResourceModule.CONFIG_KEY_REBINDS, $$"""{"bindings":[{{entries}}]}""");
            // The record has to be on disk before the game opens the same file with its own
            // preferences.
            store.Flush();
        }, story: false, party: TestHost.Brothers);
    }

    /// <summary>
    /// Plays the keys one after another and returns the probe's log in order. A key bound to
    /// nothing adds no entry, while a direction adds two: W gives P.Move(0,1) when held and
    /// P.Move(0,0) when let go.
    /// </summary>
    private static List<string> Press(TestHost t, params Key[] keys)
    {
        var log = new List<string>();
        // The roster starts the stack over with itself on the first frame.
        t.Host.RunFrame();
        var modes = InputControls.Require().inputModes!;
        var probe = new ProbeMode("P", log);
        // Pushed only after that first frame, since a stack started over would drop the probe.
        modes.Push(probe);
        foreach (var k in keys)
        {
            t.Backend.HeldKeys.Add(k);
            t.Host.RunFrame();
            // The frame without keys lets each key go before the next one, so presses do not run
            // together and a direction returns to zero.
            t.Backend.HeldKeys.Clear();
            t.Host.RunFrame();
        }
        modes.Pop();
        // Entering and leaving come from the push and pop here, not from the keys, so they are
        // left out.
        return log.Where(l => l != "P.Enter" && l != "P.Exit").ToList();
    }

    [Fact]
    public void StoredBindingsReplaceTheirDefaultsByIdInTheRunningGame()
    {
        using var t = GameWithBindings($$"""{"id":"{{ConfirmJ}}","overridePath":"<Keyboard>/q"},{"id":"{{WasdUp}}","overridePath":"<Keyboard>/i"}""");
        var bindings = InputControls.Require().InputActionAsset.Player.Get().Bindings;
        // An override changes the effective path only; the default path stays readable beside it.
        Assert.Equal("<Keyboard>/q", bindings[0].EffectivePath);
        Assert.Equal("<Keyboard>/j", bindings[0].Path);

        // Q confirms in J's place, I walks up in W's; the desktop's own defaults stay as they are.
        Assert.Equal(["P.Confirm", "P.Move(0,1)", "P.Move(0,0)", "P.Confirm"], Press(t, Key.J, Key.Q, Key.W, Key.I, Key.Enter));
        Assert.DoesNotContain(Log.RecentLines, l => l.StartsWith("[error]"));

        GameManager.Require().ResetActionBinding();
        // The list was fetched before the reset, so the cleared overrides must show through it as
        // well.
        Assert.All(bindings, b => Assert.Null(b.OverridePath));
        Assert.Equal(["P.Confirm", "P.Move(0,1)", "P.Move(0,0)"], Press(t, Key.J, Key.Q, Key.W, Key.I));
        // Resetting removes the key itself instead of storing an empty record.
        Assert.False(t.Host.Preferences.HasKey(ResourceModule.CONFIG_KEY_REBINDS));
    }

    /// <summary>
    /// The first row is a well-formed id that no binding has, the second is no id at all, and both
    /// get the same message. The composite takes no control path of its own, and the stick refuses
    /// a single key. In the last row the path alone is 211 characters, so the log must shorten it
    /// to stay under the 200 checked below.
    /// </summary>
    public static TheoryData<string, string, string> BadEntries => new()
    {
        // entry, what the one log line says, the binding whose default stays (or "")
        { """{"id":"00000000-0000-0000-0000-000000000000","overridePath":"<Keyboard>/q"}""", "\"00000000-0000-0000-0000-000000000000\" ignored, expected the id of a binding", "" },
        { """{"id":"jump","overridePath":"<Keyboard>/q"}""", "\"jump\" ignored, expected the id of a binding", "" },
        { $$"""{"id":"{{ConfirmJ}}","overridePath":"<Keyboard>/notakey"}""", "\"<Keyboard>/notakey\" ignored, expected a control path", ConfirmJ },
        { $$"""{"id":"{{ConfirmJ}}","overridePath":"<Mouse>/leftButton"}""", "\"<Mouse>/leftButton\" ignored, expected a control path", ConfirmJ },
        { $$"""{"id":"{{Wasd}}","overridePath":"<Keyboard>/q"}""", "ignored, expected no control path (a composite", Wasd },
        { $$"""{"id":"{{LeftStick}}","overridePath":"<Keyboard>/q"}""", "ignored, expected a direction control", LeftStick },
        { $$"""{"id":"{{ConfirmJ}}","overridePath":"<Keyboard>/{{new string('q', 200)}}"}""", "\"<Keyboard>/qqqqqqqqqqqqqqqqqqqqqqqqqqqq…\" ignored", ConfirmJ },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void AStoredBindingNamingAnUnknownIdOrControlIsIgnoredWithOneLogLine(string entry, string said, string keepsDefault)
    {
        // A good entry beside the bad one still applies.
        using var t = GameWithBindings($$"""{{entry}},{"id":"{{CancelK}}","overridePath":"<Keyboard>/l"}""");
        var errors = Log.RecentLines.Where(l => l.StartsWith("[error]")).ToList();
        // Exactly one line: the bad entry is reported once and the good one beside it not at all.
        var line = Assert.Single(errors);
        Assert.Contains(ResourceModule.CONFIG_KEY_REBINDS, line);
        Assert.Contains(said, line);
        Assert.True(line.Length < 200, line);

        var asset = InputControls.Require().InputActionAsset;
        var cancel = asset.FindBinding(new InputBindingMask(Id: Guid.Parse(CancelK)), out _);
        Assert.Equal("<Keyboard>/l", asset.Player.Get().Bindings[cancel].EffectivePath);
        // Rows with an unknown id have no binding to look up, and parsing an empty string as a
        // Guid would throw.
        if (keepsDefault.Length > 0)
        {
            var kept = asset.Player.Get().Bindings[asset.FindBinding(new InputBindingMask(Id: Guid.Parse(keepsDefault)), out _)];
            Assert.Null(kept.OverridePath);
        }
        // J still confirms in the rows that tried to move it, and L cancels through the good
        // entry.
        Assert.Equal(["P.Confirm", "P.Cancel"], Press(t, Key.J, Key.L));
    }

    [Fact]
    public void BindingIdsMatchWithoutRegardToCase()
    {
        // Only the hex letters change, e828db80 becoming E828DB80, and the override must still
        // reach the same binding: J falls silent and Q confirms.
        using var t = GameWithBindings($$"""{"id":"{{ConfirmJ.ToUpperInvariant()}}","overridePath":"<Keyboard>/q"}""");
        Assert.DoesNotContain(Log.RecentLines, l => l.StartsWith("[error]"));
        Assert.Equal(["P.Confirm"], Press(t, Key.J, Key.Q));
    }
}
