using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;

namespace Vorlo.UI;

/// <summary>The one look of the game's windows: its frame and marks from the art folder, its colours and sizes.</summary>
public static class GameTheme
{
    /// <summary>The window frame: 24 by 24, drawn as nine slices with 8-pixel corners.</summary>
    public const string WindowPicture = "art/ui/window.png";

    /// <summary>The cursor hand, the "more" arrows and the "go on" mark.</summary>
    public const string MarksPicture = "art/ui/marks.png";

    /// <summary>The running game's look, with the pictures of its content.</summary>
    public static UITheme Create() => Create(GameContext.Require().Store);

    public static UITheme Create(RecordStore store)
    {
        var window = Load(store, WindowPicture);
        var marks = Load(store, MarksPicture);
        return new UITheme
        {
            WindowFrame = Sprite.Whole(window, 1),
            WindowBorder = Insets.Uniform(8),
            WindowPadding = new Insets(12, 10, 12, 10),
            Cursor = Piece(marks, 0, 0, 16, 16),
            MoreBelowMark = Piece(marks, 16, 0, 8, 8),
            MoreAboveMark = Piece(marks, 24, 0, 8, 8),
            ContinueMark = Piece(marks, 32, 4, 8, 8),
            CursorGap = 2,
            CursorSway = 2,
            CursorSwayPeriod = 0.8f,
            TextColor = Color.FromBytes(236, 236, 228),
            TitleColor = Color.FromBytes(240, 214, 140),
            DimTextColor = Color.FromBytes(160, 168, 190),
            DisabledTextColor = new Color(0.5f, 0.5f, 0.5f),
            WarningTextColor = Color.FromBytes(220, 110, 100),
            MaskColor = new Color(0, 0, 0, 0.45f),
            FontScale = 1,
            LineSpacing = 2,
            RowHeight = 18,
            RowSpacing = 2,
        };
    }

    private static Texture Load(RecordStore store, string path)
    {
        try
        {
            return store.LoadTexture(path);
        }
        catch (Exception e) when (e is IOException and not PictureException)
        {
            throw new PictureException(path, $"the windows of the game are drawn from it ({e.Message})", e);
        }
    }

    /// <summary>A piece of a picture by its top-left corner (picture rows counted from the top).</summary>
    private static Sprite Piece(Texture t, int x, int y, int w, int h) =>
        new(t, new RectF(x, t.Height - y - h, w, h), new Vector2(0, 1), 1);
}
