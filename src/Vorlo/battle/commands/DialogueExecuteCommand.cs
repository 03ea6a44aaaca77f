using System.Collections;
using System.Numerics;
using Vorlo.Battle.UI;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Input;

namespace Vorlo.Battle.Commands;

/// <summary>A key the key wait was ended with.</summary>
public enum InputKey
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
    Confirm = 5,
    Cancel = 6,
}

/// <summary>
/// One line of battle dialogue spoken by a general of either side: his portrait on his side, the line typed out,
/// then both portraits cleared once the player goes on.
/// </summary>
public sealed class DialogueExecuteCommand : ExecuteCommand
{
    private readonly string _name;
    private readonly string _text;
    private readonly Sprite? _profile;

    public DialogueExecuteCommand(string name, string text, Sprite? profile, BattleData data, IBattleScreen? ui, bool targetIsOurSide)
        : base(data, ui, null, NoTarget, targetIsOurSide, SelectMode.All, false)
    {
        _name = name ?? "";
        _text = text ?? "";
        _profile = profile;
    }

    public string Name => _name;
    public string Text => _text;

    public override IEnumerator Execute()
    {
        Log.Info($"{_name}: {_text}");
        UI?.ShowProfile(!TargetIsOurSide, null);
        UI?.ShowProfile(TargetIsOurSide, _profile);
        Told.Add(_text);
        yield return Dialogue(_text);
        UI?.ShowProfile(true, null);
        UI?.ShowProfile(false, null);
        HideBox();
    }
}

/// <summary>Waits for one key (confirm, cancel or a direction) or until its time is up; a negative time waits for the key alone.</summary>
public sealed class InputKeyExecuteCommand : ExecuteCommand
{
    private float _deltaTime;
    private readonly float _waitTime;

    public InputKeyExecuteCommand(float waitTime, BattleData data, IBattleScreen? ui)
        : base(data, ui, null, NoTarget, true, SelectMode.All, false) => _waitTime = waitTime;

    public InputKey Key { get; private set; } = InputKey.None;
    public bool IsExecuting { get; private set; } = true;
    public float DeltaTime => _deltaTime;
    public float WaitTime => _waitTime;

    public override IEnumerator Execute()
    {
        while (IsExecuting)
        {
            yield return null;
            _deltaTime += Time.UnscaledDeltaTime;
            if (_waitTime >= 0 && _deltaTime >= _waitTime) IsExecuting = false;
        }
        Log.Info($"InputKeyExecuteCommand: {Key}");
    }

    public override void ConfirmHandler() => Press(InputKey.Confirm);

    public override void CancelHandler() => Press(InputKey.Cancel);

    public override void MoveHandler(Vector2 vec)
    {
        var key = InputUtility.vectorToDirection(vec) switch
        {
            Direction.Down => InputKey.Down,
            Direction.Up => InputKey.Up,
            Direction.Left => InputKey.Left,
            Direction.Right => InputKey.Right,
            _ => InputKey.None,
        };
        if (key != InputKey.None) Press(key);
    }

    private void Press(InputKey key)
    {
        if (!IsExecuting) return;
        Key = key;
        IsExecuting = false;
    }
}
