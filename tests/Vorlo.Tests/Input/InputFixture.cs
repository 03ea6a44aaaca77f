using System.Globalization;
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Input;

/// <summary>
/// The input controls and the mode stack on a bare headless host: keys, buttons and the stick go in through
/// the backend, a frame at a time, and reach the modes the way the game's do.
/// </summary>
public sealed class InputFixture : IDisposable
{
    public InputFixture()
    {
        Host = new TestHost();
        Context = GameContext.Start(Host.Host, null);
        var go = new GameObject("input");
        Controls = go.AddComponent<InputControls>();
        Modes = go.AddComponent<InputModes>();
        Controls.inputModes = Modes;
    }

    public TestHost Host { get; }
    public GameContext Context { get; }
    public InputControls Controls { get; }
    public InputModes Modes { get; }
    public HeadlessBackend Backend => Host.Backend;

    /// <summary>Runs one frame with exactly these keys held (the stick and buttons as set).</summary>
    public void Frame(params Key[] held)
    {
        Backend.HeldKeys.Clear();
        Backend.HeldKeys.UnionWith(held);
        Host.Host.RunFrame();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A mode that writes down every call it gets, as "Name.Call(x,y)".</summary>
public sealed class ProbeMode(string name, List<string> log) : IInputMode
{
    public string Name { get; } = name;
    public void Enter() => log.Add($"{Name}.Enter");
    public void Exit() => log.Add($"{Name}.Exit");
    public void MoveHandler(Vector2 moveVec) => log.Add($"{Name}.Move({Num(moveVec.X)},{Num(moveVec.Y)})");
    public void ConfirmHandler() => log.Add($"{Name}.Confirm");
    public void CancelHandler() => log.Add($"{Name}.Cancel");
    public override string ToString() => Name;

    private static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);
}
