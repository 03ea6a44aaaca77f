/*
 * Damages the shipped text sources at random and checks how the parser and renderer cope with each
 * result. A case draws one source, passes it through Mutate and parses it under the sound-effect
 * or music limits its path calls for. An accepted piece is measured against those limits and
 * rendered if its work is small; a refused one has its message checked by WrongPosition against
 * the damaged text. One Random drives the choice of source and the edits, so adding or reordering
 * a draw changes the cases after it. Problems are gathered as text and asserted at the end,
 * followed by counts showing that the damage reached parsing, rendering and the listed limits.
 */
using System.Text;
using System.Text.RegularExpressions;
using Vorlo.Engine.Chiptune;

namespace Vorlo.Tests.Audio;

/// <summary>
/// Damaged copies of the shipped sources: whatever the damage, reading one either gives a piece
/// within the limits or fails with the parser's own error naming a real place in the text.
/// Nothing else escapes, and nothing recurses deep enough to take the process down.
/// </summary>
public class ChiptuneFuzzTests
{
    /// <summary>
    /// Fixed, so a case number in a failure report leads to the same damaged text on the next run,
    /// as long as the shipped sources are unchanged.
    /// </summary>
    private const int Seed = 0x5EED;
    private const int Cases = 40_000;

    /// <summary>Pieces rendered in full, to check the renderer takes what the parser gives: only small ones.</summary>
    private const long RenderBelow = 40_000;

    /// <summary>
    /// Inserted whole at a random position, so they also land inside words and notes. An entry
    /// ending in a newline splits the line it hits: "tempo 400\n" put into "c d" after the space
    /// gives "c tempo 400" and then "d".
    /// </summary>
    private static readonly string[] Tokens =
    [
        "[", "]", "]99", "]1", "]0", ":", "|", "&", "$", ">", "<", "o9", "o0", "l256", "l3", "c256.", "c1........",
        "~96", "~-97", "c#+-", "r~1", "\n", "\r\n", "\t", ";", "voice x noise\n", "voice x pulse25 pentatonic\n",
        "loop\n", "tail 10\n", "tempo 400\n", "time 6/8\n", "envelope 10 10 1 10\n", "gate 0.01\n", "transpose 48\n",
        "wave metal\n", "vibrato 1200 50 0\n",
    ];

    /// <summary>
    /// Values around the edges of number types: 2147483648 is one more than an int holds,
    /// 4294967297 would wrap to 1 in 32 bits, 65536 to 0 in 16 bits, and the 401-digit number is
    /// beyond the range of a double.
    /// </summary>
    private static readonly string[] HugeNumbers =
        ["99999999999999999999", "2147483648", "4294967297", "1" + new string('0', 400), "-99999999999", "65536", "32768", "0.0000000001"];

    /// <summary>
    /// Line and column are optional, but only together: "t.txt: the source is..." matches with the
    /// file alone, "t.txt:2:5: ..." with all three groups.
    /// </summary>
    private static readonly Regex Position = new(@"^(?<file>[^:]+)(:(?<line>\d+):(?<column>\d+))?: ", RegexOptions.CultureInvariant);

    /// <summary>
    /// Makes one to four edits, each on the outcome of the one before. The position is drawn from
    /// the current length, and may equal it, which stands for the end of the text.
    /// </summary>
    private static string Mutate(string source, Random rng)
    {
        var s = new StringBuilder(source);
        var edits = rng.Next(1, 5);
        for (var e = 0; e < edits; e++)
        {
            var at = rng.Next(s.Length + 1);
            switch (rng.Next(10))
            {
                case 0: // flip a character
                    // One flip in four draws from all character codes below 0x3000, control
                    // characters included; the others stay in printable ASCII, 32 to 126.
                    if (at < s.Length) s[at] = rng.Next(4) == 0 ? (char)rng.Next(0, 0x3000) : (char)rng.Next(32, 127);
                    break;
                case 1: // cut off the rest
                    s.Length = at;
                    break;
                case 2: // a line again, up to a hundred times
                {
                    var text = s.ToString();
                    var start = text.LastIndexOf('\n', Math.Max(0, at - 1)) + 1;
                    var end = text.IndexOf('\n', at);
                    // The newline is added even when the last line has none, so that the copies do
                    // not run together.
                    var line = text[start..(end < 0 ? text.Length : end)] + "\n";
                    s.Insert(start, string.Concat(Enumerable.Repeat(line, rng.Next(1, 100))));
                    break;
                }
                case 3: // a stretch of notes put in a repeat, or in many
                {
                    var to = Math.Min(s.Length, at + rng.Next(40));
                    var depth = rng.Next(4) == 0 ? rng.Next(1, 40) : 1;
                    var count = rng.Next(3) == 0 ? "99" : rng.Next(1, 10).ToString();
                    // The closing marks go in first: they sit at or after the opening ones, so
                    // inserting '[' earlier would shift the place meant for them. Depth 2 and
                    // count 99 around "c d" give "[[c d]99]99".
                    s.Insert(to, string.Concat(Enumerable.Repeat("]" + count, depth)));
                    s.Insert(at, new string('[', depth));
                    break;
                }
                case 4: // a huge number in place of one, or anywhere
                {
                    var text = s.ToString();
                    var digit = text.IndexOfAny("0123456789".ToCharArray(), at);
                    var huge = HugeNumbers[rng.Next(HugeNumbers.Length)];
                    if (digit < 0) s.Insert(at, huge);
                    else
                    {
                        var end = digit;
                        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
                        // Replaces the digits from the one found to the end of its run. A position
                        // inside "120", after the 1, therefore leaves the 1 in front of the huge
                        // number.
                        s.Remove(digit, end - digit).Insert(digit, huge);
                    }
                    break;
                }
                case 5: // a stretch taken out
                    s.Remove(at, Math.Min(s.Length - at, rng.Next(1, 60)));
                    break;
                case 6: // a stretch written again
                {
                    var length = Math.Min(s.Length - at, rng.Next(1, 200));
                    s.Insert(at, s.ToString(at, length));
                    break;
                }
                case 7: // a voice copied, under new names, up to nine times
                {
                    var text = s.ToString();
                    var start = text.IndexOf("\nvoice ", Math.Min(at, Math.Max(0, text.Length - 1)), StringComparison.Ordinal);
                    // With no voice after the position, the first one in the text is taken. The
                    // search needs a newline before the word, so a voice on the very first line is
                    // not found.
                    if (start < 0) start = text.IndexOf("\nvoice ", StringComparison.Ordinal);
                    if (start < 0) break;
                    var end = text.IndexOf("\nvoice ", start + 1, StringComparison.Ordinal);
                    var voice = text[(start + 1)..(end < 0 ? text.Length : end)].TrimEnd('\n') + "\n";
                    var copies = rng.Next(1, 10);
                    var copied = new StringBuilder();
                    for (var k = 0; k < copies; k++)
                    {
                        // The new name is made by a prefix after the first space: "voice bass
                        // pulse25" becomes "voice c0bass pulse25", then "voice c1bass pulse25".
                        // Unchanged names would be refused as declared twice before the limit on
                        // voices was tried.
                        var name = voice.IndexOf(' ') + 1;
                        copied.Append(voice.AsSpan(0, name)).Append('c').Append(k).Append(voice.AsSpan(name));
                    }
                    s.Append('\n').Append(copied);
                    break;
                }
                default: // one of the format's own words or marks
                    s.Insert(at, Tokens[rng.Next(Tokens.Length)]);
                    break;
            }
        }
        return s.ToString();
    }

    private static string Excerpt(string source) => source.Length <= 300 ? source : source[..300] + "...";

    [Fact]
    public void DamagedSourcesGiveAPieceWithinTheLimitsOrAnErrorAtARealPlace()
    {
        var root = Path.Combine(RepoPaths.Content, "audio", "src");
        // Sorted because the file system promises no order and the random index depends on it.
        // Names get forward slashes so that the "/se/" test below works on Windows too.
        var shipped = Directory.EnumerateFiles(root, "*.txt", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(f => (name: Path.GetRelativePath(RepoPaths.Content, f).Replace('\\', '/'), text: File.ReadAllText(f)))
            .ToArray();
        Assert.True(shipped.Length >= 40, "the shipped sources were not found");

        var rng = new Random(Seed);
        var failures = new List<string>();
        int parsed = 0, rendered = 0;
        // Pieces of the parser's limit messages, each counted when a refusal contains it.
        // Rewording a message in the parser means changing its key here.
        var refusedBy = new Dictionary<string, int>
        {
            ["nest"] = 0, ["at most 8 voices"] = 0, ["longer than"] = 0, ["too many notes"] = 0,
        };
        for (var i = 0; i < Cases && failures.Count < 10; i++)
        {
            var (name, original) = shipped[rng.Next(shipped.Length)];
            var limits = name.Contains("/se/", StringComparison.Ordinal) ? ChiptuneLimits.SoundEffect : ChiptuneLimits.Music;
            var source = Mutate(original, rng);
            try
            {
                var song = ChiptuneParser.Parse(source, name, limits);
                parsed++;
                var notes = song.Voices.Sum(v => v.Notes.Count);
                if (song.Voices.Count > limits.MaxVoices || song.Length < 1 || song.Length > limits.MaxSamples
                    || song.RenderWork > limits.MaxRenderWork || notes > limits.MaxEvents
                    || song.Voices.Any(v => v.Notes.Any(n => n.Start < 0 || n.Start > song.Length)))
                    failures.Add($"case {i}: accepted past the limits ({song.Voices.Count} voices, {song.Length} samples, {song.RenderWork} work, {notes} notes)\n{Excerpt(source)}");
                else if (song.RenderWork < RenderBelow)
                {
                    var render = ChiptuneRenderer.Render(song);
                    rendered++;
                    if (render.Frames != song.Length) failures.Add($"case {i}: rendered {render.Frames} of {song.Length} samples\n{Excerpt(source)}");
                }
            }
            catch (FormatException e) when (e.GetType() == typeof(FormatException))
            {
                // Only FormatException itself arrives here; the filter leaves derived types to the
                // next catch, which counts them as failures. Setting the value of an existing key
                // does not disturb the enumeration, since no entry is added.
                foreach (var key in refusedBy.Keys)
                    if (e.Message.Contains(key, StringComparison.Ordinal)) refusedBy[key]++;
                var problem = WrongPosition(e.Message, name, source);
                if (problem != null) failures.Add($"case {i}: {problem}: {e.Message}\n{Excerpt(source)}");
            }
            catch (Exception e)
            {
                // Takes whatever else the parser or renderer throws, such as an overflow or a bad
                // index. A stack overflow cannot be caught and would end the test process.
                failures.Add($"case {i}: {e.GetType().Name}: {e.Message}\n{Excerpt(source)}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        // The damage must leave enough whole to reach the playing and the limits, not only the reading.
        Assert.InRange(parsed, Cases / 20, Cases);
        // At 40,000 cases this asks for 400 rendered pieces, and the line above for 2,000 parsed.
        // The failures are asserted before, because stopping early at ten of them would also leave
        // these counts low.
        Assert.InRange(rendered, Cases / 100, Cases);
        foreach (var (limit, count) in refusedBy)
            Assert.True(count > 0, $"no damaged source was refused for '{limit}' ({string.Join(", ", refusedBy)}; {parsed} parsed, {rendered} rendered)");
    }

    /// <summary>What is wrong with an error's position, or null when it names a place in the source.</summary>
    private static string? WrongPosition(string message, string file, string source)
    {
        var m = Position.Match(message);
        if (!m.Success || m.Groups["file"].Value != file) return "the message does not start with the file and position";
        if (message.Length > 300) return "the message is too long";
        // An error about the whole source, such as its size, has no line to name and passes with
        // the file alone.
        if (!m.Groups["line"].Success) return null;
        // A "\r\n" counts as one line break, while a '\r' by itself remains a character of its
        // line and takes up a column.
        var lines = source.Replace("\r\n", "\n").Split('\n');
        var line = int.Parse(m.Groups["line"].Value);
        var column = int.Parse(m.Groups["column"].Value);
        if (line < 1 || line > lines.Length) return $"line {line} of {lines.Length}";
        // One column past the end is allowed, for something missing there: "  volume" without its
        // value is 8 characters long and its error points at column 9.
        if (column < 1 || column > lines[line - 1].Length + 1) return $"column {column} of a line {lines[line - 1].Length} long";
        return null;
    }
}
