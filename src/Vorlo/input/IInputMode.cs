using System.Numerics;

namespace Vorlo.Input;

/// <summary>
/// Anything that can take the player's input: the top of the input-mode stack gets every direction change,
/// Confirm and Cancel. A mode's text form in the stack's log lines is its type name unless it says otherwise
/// (<see cref="object.ToString"/>).
/// </summary>
public interface IInputMode
{
    /// <summary>The mode becomes the top of the stack.</summary>
    void Enter();

    /// <summary>The mode stops being the top (another is pushed over it, or it is popped).</summary>
    void Exit();

    /// <summary>A new direction: one of (0, 1), (0, -1), (-1, 0), (1, 0), or (0, 0) when let go.</summary>
    void MoveHandler(Vector2 moveVec);

    void ConfirmHandler();

    void CancelHandler();
}

/// <summary>The mode that ignores everything: pushed, it swallows all input until it is popped (while a story script runs).</summary>
public sealed class NonInput : IInputMode
{
    private static NonInput? _instance;

    private NonInput() { }

    /// <summary>The one shared instance; it holds no state, so every game may share it.</summary>
    public static NonInput Instance => _instance ??= new NonInput();

    public void Enter() { }
    public void Exit() { }
    public void MoveHandler(Vector2 moveVec) { }
    public void ConfirmHandler() { }
    public void CancelHandler() { }

    public override string ToString() => nameof(NonInput);
}
