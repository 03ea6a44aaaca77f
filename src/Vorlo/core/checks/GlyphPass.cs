using Vorlo.Engine;

namespace Vorlo.Framework;

/// <summary>The glyph file every text is drawn with: it is there, parses and holds glyphs.</summary>
public sealed class GlyphPass : IContentPass
{
    public const string File = "fonts/glyphs.hex";

    public string Name => "glyphs";
    public bool NeedsRecords => false;

    public void Check(ContentCheckContext context)
    {
        if (!context.Content.Exists(File))
        {
            context.Fault(File, "", "missing: every text of the game is drawn with it");
            return;
        }
        try
        {
            BitmapFont.Verify(context.Content.PathOf(File));
        }
        catch (FontException e)
        {
            context.FaultAt(File, context.Describe(e));
        }
    }
}
