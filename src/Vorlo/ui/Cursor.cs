using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.UI;

namespace Vorlo.UI;

/// <summary>
/// The highlight beside an entry: hidden for <see cref="SelectButtonState.Nothing"/>, still for
/// <see cref="SelectButtonState.Selected"/>, swaying for <see cref="SelectButtonState.Hover"/> (its "Hover"
/// state: a step of <see cref="UITheme.CursorSway"/> along <see cref="SwayAxis"/> every half period of real
/// time, in whole pixels). It draws the theme's cursor unless given a picture of its own.
/// </summary>
public class Cursor : Graphic
{
    /// <summary>The cursor shows its <see cref="state"/> as soon as it wakes, without waiting to be set.</summary>
    public bool staticCursor;

    public SelectButtonState state = SelectButtonState.Hover;

    // Its animation: ready once the object woke; the "Hover" parameter; a Hover set before it was ready.
    private bool _ready;
    private bool _hover;
    private bool _pendingHover;

    /// <summary>The picture (null: the theme's cursor).</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Which way it sways (the hand pointing right sways left and right).</summary>
    public Vector2 SwayAxis { get; set; } = new(1, 0);

    /// <summary>The "Hover" parameter of its animation: swaying.</summary>
    public bool IsSwaying => _hover;

    protected override void Awake()
    {
        _ready = true;
        _hover = false;
        if (staticCursor) SetState(state);
        else if (_pendingHover)
        {
            _pendingHover = false;
            _hover = true;
        }
    }

    protected override void Update()
    {
        if (!_pendingHover || !_ready) return;
        _pendingHover = false;
        _hover = true;
    }

    public void SetState(SelectButtonState value)
    {
        state = value;
        GameObject.SetActive(value != SelectButtonState.Nothing);
        switch (value)
        {
            case SelectButtonState.Selected:
                _pendingHover = false;
                _hover = false;
                break;
            case SelectButtonState.Hover:
                if (_ready) _hover = true;
                else _pendingHover = true;
                break;
        }
    }

    protected override void Draw(in UIDrawArgs args)
    {
        var sprite = Sprite ?? MarkOf(args.Theme);
        if (sprite == null) return;
        var offset = Vector2.Zero;
        if (_hover && GameHost.Current is { } host)
        {
            var period = MathF.Max(0.05f, args.Theme.CursorSwayPeriod);
            var phase = (long)(host.Clock.UnscaledTime / (period / 2));
            if (phase % 2 == 1) offset = SwayAxis * args.Theme.CursorSway;
        }
        var rect = args.Rect;
        var box = args.Snap(new RectF(rect.x + offset.X, rect.y + offset.Y + MathF.Floor((rect.height - sprite.Height) / 2), sprite.Width, sprite.Height));
        args.Renderer.DrawTexture(sprite.Texture, sprite.SourceRect, new RectF(box.x, box.y, box.width, box.height), args.Fade(Color));
    }

    /// <summary>The theme's picture for this kind of cursor.</summary>
    protected virtual Sprite? MarkOf(UITheme theme) => theme.Cursor;
}

/// <summary>A cursor that starts in <see cref="SelectButtonState.Hover"/>.</summary>
public class HoverCursor : Cursor
{
    public HoverCursor()
    {
        staticCursor = true;
        state = SelectButtonState.Hover;
    }
}

/// <summary>The arrow shown while more entries lie below a page; it bobs up and down.</summary>
public sealed class MoreBelowCursor : Cursor
{
    public MoreBelowCursor() => SwayAxis = new Vector2(0, 1);

    protected override Sprite? MarkOf(UITheme theme) => theme.MoreBelowMark;
}

/// <summary>The arrow shown while more entries lie above a page.</summary>
public sealed class MoreAboveCursor : Cursor
{
    public MoreAboveCursor() => SwayAxis = new Vector2(0, -1);

    protected override Sprite? MarkOf(UITheme theme) => theme.MoreAboveMark;
}

/// <summary>The mark that asks for Confirm to go on.</summary>
public sealed class ContinueCursor : Cursor
{
    public ContinueCursor() => SwayAxis = new Vector2(0, 1);

    protected override Sprite? MarkOf(UITheme theme) => theme.ContinueMark;
}
