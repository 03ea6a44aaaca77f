using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;

namespace Vorlo.Input;

/// <summary>
/// The stack of input modes: exactly one receiver, the top, takes the player's input. Directions are turned
/// into one of four unit steps (or (0, 0)) and passed on only when the step changes; Confirm and Cancel go
/// to the top as they come. Each mode pushes itself when it takes over and pops itself when it is done.
/// </summary>
public sealed class InputModes : Component
{
    /// <summary>A stick component counts as a step from this far (the square root of 2 over 2, as a float).</summary>
    public static readonly float DirValue = 0.70710677f;

    /// <summary>Scenes in which the stack does not get the walking party as its bottom mode.</summary>
    public List<string> notInitInStartScenes = new();

    private readonly List<IInputMode> _types = new();

    private Vector2 oldVec;

    private InputControls? _subscribed;

    /// <summary>The top mode, or null when the stack is empty.</summary>
    public IInputMode? Current => _types.Count > 0 ? _types[^1] : null;

    /// <summary>The stack, bottom first.</summary>
    public IReadOnlyList<IInputMode> Modes => _types;

    /// <summary>The last step passed on.</summary>
    public Vector2 LastStep => oldVec;

    protected override void OnEnable()
    {
        // A stack made without the game's input controls (a tool, a test) is driven by calling its handlers.
        _subscribed = InputControls.Instance;
        if (_subscribed == null) return;
        _subscribed.SubscribeMoveEvent(MoveHandler);
        _subscribed.SubscribeConfirmEvent(ConfirmHandler);
        _subscribed.SubscribeCancelEvent(CancelHandler);
    }

    protected override void OnDisable()
    {
        if (_subscribed == null) return;
        _subscribed.UnsubscribeMoveEvent(MoveHandler);
        _subscribed.UnsubscribeConfirmEvent(ConfirmHandler);
        _subscribed.UnsubscribeCancelEvent(CancelHandler);
        _subscribed = null;
    }

    protected override void Start()
    {
        var scene = GameHost.Current?.Scenes.ActiveScene?.Name;
        if (scene != null && notInitInStartScenes.Contains(scene)) return;
        // Only the field has a walking party; the title and the roster have none.
        // A field scene opened before the first frame has put the party on the stack already.
        if (GameContext.Current?.Services.Find<ITeamMove>() is IInputMode party && !_types.Contains(party)) _types.Insert(0, party);
    }

    /// <summary>The step of a direction: horizontal first, both thresholds included.</summary>
    public static Vector2 Quantise(Vector2 moveVec)
    {
        var d = DirValue;
        if (moveVec.X <= -d) return new Vector2(-1, 0);
        if (moveVec.X >= d) return new Vector2(1, 0);
        if (moveVec.Y <= -d) return new Vector2(0, -1);
        if (moveVec.Y >= d) return new Vector2(0, 1);
        return Vector2.Zero;
    }

    public void MoveHandler(Vector2 moveVec)
    {
        var step = Quantise(moveVec);
        if (Vector2.DistanceSquared(step, oldVec) < 1e-10f) return;
        oldVec = step;
        Current?.MoveHandler(step);
    }

    public void ConfirmHandler() => Current?.ConfirmHandler();

    public void CancelHandler() => Current?.CancelHandler();

    /// <summary>The top mode (if any) exits, <paramref name="mode"/> goes on top and enters.</summary>
    public void Push(IInputMode mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        Current?.Exit();
        _types.Add(mode);
        mode.Enter();
        Log.Info("Input Enter:" + TextOf(mode));
    }

    /// <summary>
    /// The top mode exits and its lowest entry is taken out (a mode that stands twice stays on top); the new
    /// top enters. Nothing on an empty stack.
    /// </summary>
    public void Pop()
    {
        if (_types.Count == 0) return;
        var top = _types[^1];
        Log.Info("Input Pop:" + TextOf(top));
        top.Exit();
        for (var i = 0; i < _types.Count; i++)
        {
            if (!ReferenceEquals(_types[i], top)) continue;
            _types.RemoveAt(i);
            break;
        }
        Current?.Enter();
        Log.Info("Input Top:" + TextOf(Current));
    }

    /// <summary>Empties the stack at once; no mode exits or enters.</summary>
    public void Clear() => _types.Clear();

    /// <summary>A mode's text form in the log: what it says of itself, else its type name.</summary>
    public static string TextOf(IInputMode? mode)
    {
        if (mode == null) return "";
        var text = mode.ToString();
        return text == null || text == mode.GetType().ToString() ? mode.GetType().Name : text;
    }
}
