/*
 * Reads the line-based art source language and holds the result in an ArtFile: colours, frames,
 * drawing directives and at most one sheet or tile set. ArtFile.Parse runs the nested Parser,
 * whose block methods share the line cursor _i and leave it on the block's 'end'. Grid letters
 * become colours once the whole text is read, while names and letters inside directives stay
 * Tokens that ArtRenderer resolves later through FrameOf and ColourOf. Both lookups try the file
 * itself first and then its includes. Faults in a source become ArtExceptions with file, line and
 * column.
 */
using System.Globalization;

namespace Vorlo.ArtTool;

/// <summary>An RGBA colour of an art source.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
}

/// <summary>A word of a source line with the 1-based column it starts at.</summary>
public readonly record struct Token(string Text, int Column);

/// <summary>Anything an art source defines that can be drawn: a grid, a transformed copy or a composition.</summary>
public abstract class FrameDef
{
    protected FrameDef(ArtFile file, int line, string name)
    {
        File = file;
        Line = line;
        Name = name;
    }

    /// <summary>
    /// The file whose palette, frames and includes give meaning to the names inside this frame,
    /// wherever the frame is used from.
    /// </summary>
    public ArtFile File { get; }
    public int Line { get; }
    public string Name { get; }
}

/// <summary>A frame drawn letter by letter.</summary>
public sealed class GridFrame : FrameDef
{
    public GridFrame(ArtFile file, int line, string name, int width, int height) : base(file, line, name)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Trimmed rows with the position of their first letter, kept so that ResolveGrids can point at
    /// an unknown letter.
    /// </summary>
    public List<(string Text, int Line, int Column)> Rows { get; } = new();
    /// <summary>
    /// Row by row, so x,y is at y * Width + x; empty until ResolveGrids has run.
    /// </summary>
    public Rgba[] Pixels { get; internal set; } = [];
}

/// <summary>A frame that is another frame mirrored, flipped or turned.</summary>
public sealed class DerivedFrame : FrameDef
{
    public DerivedFrame(ArtFile file, int line, string name, Token source, IReadOnlyList<Transform> transforms) : base(file, line, name)
    {
        Source = source;
        Transforms = transforms;
    }

    /// <summary>
    /// Held as a word and looked up when drawn, so the source frame may be defined further down the
    /// file.
    /// </summary>
    public Token Source { get; }
    /// <summary>
    /// In the order they are applied: words before the source name first, then those after it.
    /// </summary>
    public IReadOnlyList<Transform> Transforms { get; }
}

/// <summary>A frame put together from other frames and simple shapes, in order.</summary>
public sealed class ComposeFrame : FrameDef
{
    public ComposeFrame(ArtFile file, int line, string name, int width, int height) : base(file, line, name)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public List<Directive> Directives { get; } = new();
}

/// <summary>
/// Mirror swaps left and right, Flip swaps top and bottom, and the turns are clockwise.
/// </summary>
public enum Transform { Mirror, Flip, Rot90, Rot180, Rot270 }

/// <summary>
/// The line travels with the directive because frame and palette names are checked at drawing time,
/// when the parser's position is gone; a Token holds just the column.
/// </summary>
public abstract record Directive(int Line);

/// <summary>Draws a frame with its top-left corner at (X, Y).</summary>
public sealed record PlaceDirective(int Line, Token Frame, int X, int Y, IReadOnlyList<Transform> Transforms, IReadOnlyList<(Token From, Token To)> Maps) : Directive(Line);

/// <summary>Repeats a frame over a rectangle, the pattern starting at the rectangle's corner.</summary>
public sealed record FillDirective(int Line, Token Frame, int X, int Y, int W, int H, IReadOnlyList<(Token From, Token To)> Maps) : Directive(Line);

/// <summary>A filled rectangle of one colour; the transparent colour clears.</summary>
public sealed record RectDirective(int Line, Token Colour, int X, int Y, int W, int H) : Directive(Line);

/// <summary>A one-pixel line between two points, both ends included.</summary>
public sealed record LineDirective(int Line, Token Colour, int X0, int Y0, int X1, int Y1) : Directive(Line);

/// <summary>A filled polygon (scanline, even-odd), for silhouettes like mountain ranges.</summary>
public sealed record PolyDirective(int Line, Token Colour, IReadOnlyList<(int X, int Y)> Points) : Directive(Line);

/// <summary>A checkerboard of two colours, used for dithered blends.</summary>
public sealed record CheckerDirective(int Line, Token A, Token B, int X, int Y, int W, int H) : Directive(Line);

/// <summary>
/// General adds two checks: the parser limits the sheet's size and ArtProject refuses empty frame
/// slots.
/// </summary>
public enum SheetKind { Plain, General }

/// <summary>The image a source builds.</summary>
public sealed class SheetDef
{
    public SheetDef(ComposeFrame canvas, SheetKind kind)
    {
        Canvas = canvas;
        Kind = kind;
    }

    public ComposeFrame Canvas { get; }
    public SheetKind Kind { get; }
}

/// <summary>
/// Properties hold the KEY=VALUE words except anim, which goes to Animation with durations in
/// milliseconds; Animation is empty for a still tile.
/// </summary>
public sealed record TileDef(int Line, Token Frame, IReadOnlyDictionary<string, Token> Properties, IReadOnlyList<(Token Frame, int Duration)> Animation);

/// <summary>A Tiled tile set: the atlas is the source's image, the .tsj goes to the maps folder.</summary>
public sealed class TilesetDef
{
    public TilesetDef(int line, string fileName, int columns)
    {
        Line = line;
        FileName = fileName;
        Columns = columns;
    }

    public int Line { get; }
    public string FileName { get; }
    public int Columns { get; }
    /// <summary>
    /// A tile's index here is its id in the JSON and decides its cell in the atlas, so inserting a
    /// tile shifts the ids after it.
    /// </summary>
    public List<TileDef> Tiles { get; } = new();
}

/// <summary>
/// One art source file: palette letters, frames, and at most one output (a sheet or a tile set).
/// Included files lend their palette and frames; a file's own definitions win over included ones.
/// </summary>
public sealed class ArtFile
{
    /// <summary>Collider layers a tile may name.</summary>
    public static readonly IReadOnlyList<string> Layers = ["EnvBlock", "Stairs", "Water", "Special", "Poison"];

    /// <summary>World terrains a tile may name.</summary>
    public static readonly IReadOnlyList<string> Terrains = ["Flat", "Sandy", "Forest", "Mount", "Water", "Alpine"];

    private readonly Dictionary<char, Rgba> _palette = new();
    private readonly Dictionary<string, FrameDef> _frames = new(StringComparer.Ordinal);
    /// <summary>
    /// In statement order, which decides which included file wins when two define the same name.
    /// </summary>
    private readonly List<ArtFile> _includes = new();

    private ArtFile(string displayName, string? fullPath)
    {
        DisplayName = displayName;
        FullPath = fullPath;
    }

    public string DisplayName { get; }
    public string? FullPath { get; }
    public SheetDef? Sheet { get; private set; }
    public TilesetDef? Tileset { get; private set; }
    /// <summary>
    /// Null without a preview statement; a later statement replaces an earlier one.
    /// </summary>
    public (Rgba First, Rgba Second, Rgba? Third)? Preview { get; private set; }
    /// <summary>
    /// Leaves out included frames and the sheet's canvas, which is not registered by name.
    /// </summary>
    public IReadOnlyCollection<FrameDef> OwnFrames => _frames.Values;

    /// <summary>The colour of a palette letter here or in an included file.</summary>
    public Rgba? LookupColour(char c)
    {
        // Answered before the palettes, and ParsePalette refuses '.', so no file can give it
        // another colour.
        if (c == '.') return Rgba.Transparent;
        if (_palette.TryGetValue(c, out var own)) return own;
        // Depth first: the first include is searched with its own includes before the second is
        // tried. A letter defined as transparent still counts as found, since only null is a miss.
        foreach (var inc in _includes)
            if (inc.LookupColour(c) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Same search order as LookupColour; null means that neither this file nor its includes define
    /// the name.
    /// </summary>
    public FrameDef? LookupFrame(string name)
    {
        if (_frames.TryGetValue(name, out var own)) return own;
        foreach (var inc in _includes)
            if (inc.LookupFrame(name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// For letters in directives: insists on one character and turns a failed lookup into an error
    /// at the given line, which the caller takes from the directive.
    /// </summary>
    public Rgba ColourOf(Token letter, int line)
    {
        if (letter.Text.Length != 1) throw Error(line, letter.Column, $"'{letter.Text}' is not a single palette letter");
        return LookupColour(letter.Text[0]) ?? throw Error(line, letter.Column, $"unknown palette letter '{letter.Text}'");
    }

    public FrameDef FrameOf(Token name, int line) =>
        LookupFrame(name.Text) ?? throw Error(line, name.Column, $"unknown frame '{name.Text}'");

    /// <summary>
    /// Builds the exception without throwing it, so callers can use it in a throw expression after
    /// ??.
    /// </summary>
    public ArtException Error(int line, int column, string message) => new(DisplayName, line, column, message);

    /// <summary>Parses a source; <paramref name="include"/> loads an included file by the path written in the source.</summary>
    public static ArtFile Parse(string displayName, string? fullPath, string text, Func<ArtFile, Token, int, ArtFile> include)
    {
        // The include callback receives this file while it is still being filled, for its path and
        // error reports.
        var file = new ArtFile(displayName, fullPath);
        new Parser(file, text, include).Run();
        return file;
    }

    private sealed class Parser
    {
        private readonly ArtFile _f;
        private readonly string[] _lines;
        private readonly Func<ArtFile, Token, int, ArtFile> _include;
        /// <summary>
        /// Zero-based index of the current line. A block method that moved it beyond its 'end'
        /// would make the loop in Run skip a line.
        /// </summary>
        private int _i;

        public Parser(ArtFile file, string text, Func<ArtFile, Token, int, ArtFile> include)
        {
            _f = file;
            _lines = text.Replace("\r\n", "\n").Split('\n');
            _include = include;
        }

        private int LineNo => _i + 1;

        public void Run()
        {
            for (_i = 0; _i < _lines.Length; _i++)
            {
                var t = Tokens(_lines[_i]);
                // A '#' starts a comment when it opens the line; later in a line it is an ordinary
                // character, as in a colour.
                if (t.Count == 0 || t[0].Text.StartsWith('#')) continue;
                switch (t[0].Text)
                {
                    case "include":
                        Expect(t, 2, "include PATH");
                        // The included file is parsed at this point, but names are looked up
                        // later, so an include may stand below the frames that use it.
                        _f._includes.Add(_include(_f, t[1], LineNo));
                        break;
                    case "palette":
                        Expect(t, 1, "palette");
                        ParsePalette();
                        break;
                    case "frame":
                        ParseFrame(t);
                        break;
                    case "compose":
                    {
                        Expect(t, 3, "compose NAME WxH");
                        var name = Name(t[1]);
                        var (w, h) = Size(t[2]);
                        var c = new ComposeFrame(_f, LineNo, name, w, h);
                        // Registered before the body is read, while LineNo still names the header,
                        // so a duplicate is reported there.
                        Define(c, t[1]);
                        ParseDirectives(c);
                        break;
                    }
                    case "sheet":
                    {
                        if (t.Count is < 2 or > 3) throw _f.Error(LineNo, t[0].Column, "expected: sheet WxH [general]");
                        if (_f.Sheet != null || _f.Tileset != null) throw _f.Error(LineNo, t[0].Column, "a source builds one image only");
                        var (w, h) = Size(t[1]);
                        var kind = SheetKind.Plain;
                        if (t.Count == 3)
                        {
                            if (t[2].Text != "general") throw _f.Error(LineNo, t[2].Column, $"unknown sheet kind '{t[2].Text}'");
                            kind = SheetKind.General;
                        }
                        if (kind == SheetKind.General && !IsGeneralSize(w, h))
                            throw _f.Error(LineNo, t[1].Column,
                                $"a general's sheet is 64 high and 424 + 64*n wide (n >= 1), not {w}x{h}");
                        // Not passed to Define, so no directive can place the sheet by name and a
                        // frame may itself be called sheet.
                        var c = new ComposeFrame(_f, LineNo, "sheet", w, h);
                        _f.Sheet = new SheetDef(c, kind);
                        ParseDirectives(c);
                        break;
                    }
                    case "tileset":
                        ParseTileset(t);
                        break;
                    case "preview":
                    {
                        if (t.Count is < 3 or > 4) throw _f.Error(LineNo, t[0].Column, "expected: preview #FIRST #SECOND [#THIRD]");
                        Rgba? third = t.Count == 4 ? Colour(t[3]) : null;
                        _f.Preview = (Colour(t[1]), Colour(t[2]), third);
                        break;
                    }
                    default:
                        throw _f.Error(LineNo, t[0].Column, $"unknown statement '{t[0].Text}'");
                }
            }
            // Waits for the last line, so a palette may follow the grids that use it.
            ResolveGrids();
        }

        /// <summary>
        /// The width has to suit ArtProject.GeneralSlots: 488 holds one attack frame and 552 two,
        /// while 500 fails because 76 % 64 is 12.
        /// </summary>
        public static bool IsGeneralSize(int w, int h) => h == 64 && w >= 424 + 64 && (w - 424) % 64 == 0;

        private void ParsePalette()
        {
            // Remembered because _i is past the last line by the time a missing 'end' is noticed.
            var start = LineNo;
            for (_i++; _i < _lines.Length; _i++)
            {
                var t = Tokens(_lines[_i]);
                if (t.Count == 0 || t[0].Text.StartsWith('#')) continue;
                if (t[0].Text == "end") return;
                if (t[0].Text.Length != 1) throw _f.Error(LineNo, t[0].Column, $"a palette letter is one character, not '{t[0].Text}'");
                // Words after the colour are ignored, which leaves room for a note.
                if (t.Count < 2) throw _f.Error(LineNo, t[0].Column, "expected: LETTER COLOUR");
                var letter = t[0].Text[0];
                if (letter == '.') throw _f.Error(LineNo, t[0].Column, "'.' is always transparent");
                // Looks at this file's own letters; a letter from an include may be redefined and
                // then wins here.
                if (_f._palette.ContainsKey(letter)) throw _f.Error(LineNo, t[0].Column, $"palette letter '{letter}' is defined twice");
                _f._palette[letter] = Colour(t[1]);
            }
            throw _f.Error(start, 1, "palette has no 'end'");
        }

        private void ParseFrame(List<Token> t)
        {
            if (t.Count >= 4 && t[2].Text == "=")
            {
                // "frame b = mirror a": transforms, then the source frame, then more transforms if wanted.
                var name = Name(t[1]);
                var transforms = new List<Transform>();
                var k = 3;
                // For "mirror a rot90" this takes mirror and stops at a, and the loop further down
                // adds rot90. A word that names a transform is taken as one, so a frame called
                // flip cannot be the source.
                while (k < t.Count && TryTransform(t[k].Text, out var lead))
                {
                    transforms.Add(lead);
                    k++;
                }
                if (k >= t.Count) throw _f.Error(LineNo, t[^1].Column, "expected a frame name after the transforms");
                var src = t[k];
                for (k++; k < t.Count; k++) transforms.Add(TransformOf(t[k]));
                Define(new DerivedFrame(_f, LineNo, name, src, transforms), t[1]);
                return;
            }
            Expect(t, 3, "frame NAME WxH  or  frame NAME = [mirror|flip|rot90|rot180|rot270] OTHER");
            var (w, h) = Size(t[2]);
            var g = new GridFrame(_f, LineNo, Name(t[1]), w, h);
            Define(g, t[1]);
            var start = LineNo;
            for (_i++; _i < _lines.Length; _i++)
            {
                var raw = _lines[_i];
                // Indentation is dropped and does not count towards the width; spaces inside a row
                // are kept and fail later as unknown letters.
                var trimmed = raw.Trim();
                if (trimmed.StartsWith('#')) continue;
                if (trimmed == "end")
                {
                    // Rows agree in width with the first one by now, so checking the first is
                    // enough. Three rows of 4 under a 4x4 header report a grid of 4x3.
                    if (g.Rows.Count != h || (g.Rows.Count > 0 && g.Rows[0].Text.Length != w))
                    {
                        var actualW = g.Rows.Count > 0 ? g.Rows[0].Text.Length : 0;
                        throw _f.Error(start, t[2].Column, $"frame '{g.Name}' is declared {w}x{h} but its grid is {actualW}x{g.Rows.Count}");
                    }
                    return;
                }
                // Column of the first letter, counted from 1: two spaces before the row give 3.
                var col = raw.Length - raw.TrimStart().Length + 1;
                if (g.Rows.Count > 0 && trimmed.Length != g.Rows[0].Text.Length)
                {
                    var first = g.Rows[0];
                    // When the first row alone is off the declared width, it is the ragged one.
                    if (first.Text.Length != w && trimmed.Length == w)
                        throw _f.Error(first.Line, first.Column + Math.Min(first.Text.Length, w),
                            $"ragged row: {first.Text.Length} letters where the frame is {w} wide");
                    // Points at the first missing or extra letter: 5 letters under rows of 8 give
                    // col + 5, and 10 give col + 8.
                    throw _f.Error(LineNo, col + Math.Min(trimmed.Length, first.Text.Length),
                        $"ragged row: {trimmed.Length} letters where the rows above have {first.Text.Length}");
                }
                // Reached by a blank first row; a blank line after that has already failed the
                // width test.
                if (trimmed.Length == 0) throw _f.Error(LineNo, col, "empty row in a frame grid");
                g.Rows.Add((trimmed, LineNo, col));
            }
            throw _f.Error(start, 1, $"frame '{g.Name}' has no 'end'");
        }

        /// <summary>
        /// Checks the shape of statements and their numbers but not whether frames and letters
        /// exist; that is left to the renderer, so forward references work.
        /// </summary>
        private void ParseDirectives(ComposeFrame c)
        {
            var start = LineNo;
            for (_i++; _i < _lines.Length; _i++)
            {
                var t = Tokens(_lines[_i]);
                if (t.Count == 0 || t[0].Text.StartsWith('#')) continue;
                switch (t[0].Text)
                {
                    case "end":
                        return;
                    case "place":
                    {
                        if (t.Count < 4) throw _f.Error(LineNo, t[0].Column, "expected: place FRAME X Y [transforms] [map A>B ...]");
                        var transforms = new List<Transform>();
                        var k = 4;
                        for (; k < t.Count && t[k].Text != "map"; k++) transforms.Add(TransformOf(t[k]));
                        // Without map, k is already t.Count, so Maps starts past the end and
                        // returns an empty list.
                        var maps = Maps(t, k + 1);
                        c.Directives.Add(new PlaceDirective(LineNo, t[1], Int(t[2]), Int(t[3]), transforms, maps));
                        break;
                    }
                    case "fill":
                        // Six words or at least eight: a bare map with no pair after it is
                        // refused.
                        if (t.Count != 6 && (t.Count < 8 || t[6].Text != "map")) throw _f.Error(LineNo, t[0].Column, "expected: fill FRAME X Y W H [map A>B ...]");
                        c.Directives.Add(new FillDirective(LineNo, t[1], Int(t[2]), Int(t[3]), Int(t[4]), Int(t[5]), Maps(t, 7)));
                        break;
                    case "rect":
                        Expect(t, 6, "rect LETTER X Y W H");
                        c.Directives.Add(new RectDirective(LineNo, t[1], Int(t[2]), Int(t[3]), Int(t[4]), Int(t[5])));
                        break;
                    case "line":
                        Expect(t, 6, "line LETTER X0 Y0 X1 Y1");
                        c.Directives.Add(new LineDirective(LineNo, t[1], Int(t[2]), Int(t[3]), Int(t[4]), Int(t[5])));
                        break;
                    case "poly":
                    {
                        // Two words and then X Y pairs, so the count is even, and 8 means the
                        // three corners a polygon needs.
                        if (t.Count < 8 || t.Count % 2 != 0) throw _f.Error(LineNo, t[0].Column, "expected: poly LETTER X0 Y0 X1 Y1 X2 Y2 ...");
                        var pts = new List<(int, int)>();
                        for (var k = 2; k < t.Count; k += 2) pts.Add((Int(t[k]), Int(t[k + 1])));
                        c.Directives.Add(new PolyDirective(LineNo, t[1], pts));
                        break;
                    }
                    case "checker":
                        Expect(t, 7, "checker LETTER LETTER X Y W H");
                        c.Directives.Add(new CheckerDirective(LineNo, t[1], t[2], Int(t[3]), Int(t[4]), Int(t[5]), Int(t[6])));
                        break;
                    default:
                        throw _f.Error(LineNo, t[0].Column, $"unknown drawing statement '{t[0].Text}'");
                }
            }
            throw _f.Error(start, 1, $"'{c.Name}' has no 'end'");
        }

        /// <summary>The "A>B" letter mappings from token <paramref name="from"/> on.</summary>
        private List<(Token, Token)> Maps(List<Token> t, int from)
        {
            var maps = new List<(Token, Token)>();
            for (var k = from; k < t.Count; k++)
            {
                var m = t[k].Text;
                if (m.Length != 3 || m[1] != '>') throw _f.Error(LineNo, t[k].Column, $"expected a letter mapping like 'S>D', not '{m}'");
                // For S>D at column 10 the letters get columns 10 and 12, so an unknown one is
                // marked exactly.
                maps.Add((new Token(m[..1], t[k].Column), new Token(m[2..], t[k].Column + 2)));
            }
            return maps;
        }

        private void ParseTileset(List<Token> t)
        {
            Expect(t, 3, "tileset NAME.tsj COLUMNS");
            if (_f.Sheet != null || _f.Tileset != null) throw _f.Error(LineNo, t[0].Column, "a source builds one image only");
            // A bare file name is needed because ArtProject puts it directly under maps/tilesets.
            if (!t[1].Text.EndsWith(".tsj", StringComparison.Ordinal) || t[1].Text.Contains('/') || t[1].Text.Contains('\\'))
                throw _f.Error(LineNo, t[1].Column, "the tile set is named like 'world.tsj'");
            var columns = Int(t[2]);
            // The renderer divides by this number to place the tiles.
            if (columns <= 0) throw _f.Error(LineNo, t[2].Column, "columns must be positive");
            var ts = new TilesetDef(LineNo, t[1].Text, columns);
            _f.Tileset = ts;
            var start = LineNo;
            for (_i++; _i < _lines.Length; _i++)
            {
                var tt = Tokens(_lines[_i]);
                if (tt.Count == 0 || tt[0].Text.StartsWith('#')) continue;
                if (tt[0].Text == "end") return;
                if (tt[0].Text != "tile" || tt.Count < 2) throw _f.Error(LineNo, tt[0].Column, "expected: tile FRAME [layer=L] [terrain=T] [anim=FRAME:MS,...]");
                var props = new Dictionary<string, Token>(StringComparer.Ordinal);
                var anim = new List<(Token, int)>();
                for (var k = 2; k < tt.Count; k++)
                {
                    var eq = tt[k].Text.IndexOf('=');
                    if (eq <= 0) throw _f.Error(LineNo, tt[k].Column, $"expected KEY=VALUE, not '{tt[k].Text}'");
                    var key = tt[k].Text[..eq];
                    // For layer=Water at column 12, eq is 5 and the value starts at column 18.
                    var value = new Token(tt[k].Text[(eq + 1)..], tt[k].Column + eq + 1);
                    // The guarded cases catch bad values; a good layer or terrain, and a key not
                    // named here, falls through to props as a plain property.
                    switch (key)
                    {
                        case "layer" when !Layers.Contains(value.Text):
                            throw _f.Error(LineNo, value.Column, $"unknown layer '{value.Text}' (one of {string.Join(", ", Layers)})");
                        case "terrain" when !Terrains.Contains(value.Text):
                            throw _f.Error(LineNo, value.Column, $"unknown terrain '{value.Text}' (one of {string.Join(", ", Terrains)})");
                        case "anim":
                        {
                            // Moves along the comma list: after a:100 the next part starts 6
                            // columns on, 5 characters and the comma.
                            var col = value.Column;
                            foreach (var part in value.Text.Split(','))
                            {
                                var colon = part.IndexOf(':');
                                // NumberStyles.None refuses signs and spaces, so a duration is
                                // digits alone and above 0.
                                if (colon <= 0 || !int.TryParse(part[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var ms) || ms <= 0)
                                    throw _f.Error(LineNo, col, $"expected FRAME:MILLISECONDS, not '{part}'");
                                anim.Add((new Token(part[..colon], col), ms));
                                col += part.Length + 1;
                            }
                            // Goes on with the next word, so anim does not become a property of
                            // the tile.
                            continue;
                        }
                    }
                    if (props.ContainsKey(key)) throw _f.Error(LineNo, tt[k].Column, $"'{key}' is given twice");
                    props[key] = value;
                }
                // Frame names are not looked up yet: RenderTileset resolves the tile's frame and
                // TilesetJson the animation's.
                ts.Tiles.Add(new TileDef(LineNo, tt[1], props, anim));
            }
            throw _f.Error(start, 1, "tileset has no 'end'");
        }

        private void ResolveGrids()
        {
            foreach (var frame in _f._frames.Values)
            {
                if (frame is not GridFrame g) continue;
                // ParseFrame has made sure that the rows fill Width by Height, so no cell is left
                // at its default.
                var px = new Rgba[g.Width * g.Height];
                for (var y = 0; y < g.Rows.Count; y++)
                {
                    var (text, line, col) = g.Rows[y];
                    for (var x = 0; x < text.Length; x++)
                        px[y * g.Width + x] = _f.LookupColour(text[x])
                            ?? throw _f.Error(line, col + x, $"unknown palette letter '{text[x]}'");
                }
                g.Pixels = px;
            }
        }

        private void Define(FrameDef frame, Token at)
        {
            // Clashes are checked within this file alone, so a file may redefine an included
            // frame.
            if (!_f._frames.TryAdd(frame.Name, frame))
                throw _f.Error(LineNo, at.Column, $"frame '{frame.Name}' is already defined at line {_f._frames[frame.Name].Line}");
        }

        /// <summary>
        /// The count is exact and includes the statement word.
        /// </summary>
        private void Expect(List<Token> t, int count, string usage)
        {
            if (t.Count != count) throw _f.Error(LineNo, t[0].Column, $"expected: {usage}");
        }

        /// <summary>
        /// Keeps out characters with a meaning elsewhere, such as '=' in frame statements and ':'
        /// or ',' in an animation list.
        /// </summary>
        private string Name(Token t)
        {
            foreach (var ch in t.Text)
                if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-'))
                    throw _f.Error(LineNo, t.Column, $"'{t.Text}' is not a name (letters, digits, '_' and '-')");
            return t.Text;
        }

        private (int, int) Size(Token t)
        {
            // Splits at the first 'x': 32x16 gives 32 and 16, while 1x2x3 fails because 2x3 is not
            // a number. Signs, spaces and zero are refused, so later code can count on positive
            // sizes.
            var x = t.Text.IndexOf('x');
            if (x > 0 && int.TryParse(t.Text[..x], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(t.Text[(x + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0)
                return (w, h);
            throw _f.Error(LineNo, t.Column, $"expected a size like 32x32, not '{t.Text}'");
        }

        /// <summary>
        /// Allows a sign, as a shape may start left of or above the canvas; a number too large for
        /// int gives the same error as a word.
        /// </summary>
        private int Int(Token t) =>
            int.TryParse(t.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
                ? v
                : throw _f.Error(LineNo, t.Column, $"expected a whole number, not '{t.Text}'");

        private Rgba Colour(Token t)
        {
            var s = t.Text;
            if (s is "." or "transparent") return Rgba.Transparent;
            if (s.Length is 7 or 9 && s[0] == '#'
                && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            {
                // Shifts in an opaque alpha: #102030 becomes 0x102030FF, which is 16, 32, 48 and
                // 255.
                if (s.Length == 7) v = (v << 8) | 0xFF;
                return new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            }
            throw _f.Error(LineNo, t.Column, $"expected a colour #RRGGBB, #RRGGBBAA or '.', not '{s}'");
        }

        private Transform TransformOf(Token t) =>
            TryTransform(t.Text, out var tr) ? tr : throw _f.Error(LineNo, t.Column, $"unknown transform '{t.Text}' (mirror, flip, rot90, rot180, rot270)");

        /// <summary>
        /// On false, t is just the default value and must not be used; ParseFrame relies on false
        /// to tell where the source name begins.
        /// </summary>
        private static bool TryTransform(string s, out Transform t)
        {
            switch (s)
            {
                case "mirror": t = Transform.Mirror; return true;
                case "flip": t = Transform.Flip; return true;
                case "rot90": t = Transform.Rot90; return true;
                case "rot180": t = Transform.Rot180; return true;
                case "rot270": t = Transform.Rot270; return true;
                default: t = default; return false;
            }
        }

        /// <summary>
        /// Splits at white space, so no token is empty. A tab counts as one column; with two spaces
        /// before "rect a" the words start at 3 and 8.
        /// </summary>
        private static List<Token> Tokens(string line)
        {
            var list = new List<Token>();
            var i = 0;
            while (i < line.Length)
            {
                while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
                if (i >= line.Length) break;
                var s = i;
                while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
                list.Add(new Token(line[s..i], s + 1));
            }
            return list;
        }
    }
}
