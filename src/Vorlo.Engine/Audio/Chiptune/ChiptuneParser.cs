using System.Globalization;

namespace Vorlo.Engine.Chiptune;

/// <summary>
/// Reads the note-sequence text our music and sound effects are written in.
/// <code>
/// ; a comment runs from ';' to the end of the line
/// tempo 96              ; quarter notes a minute (default 120)
/// time 4/4              ; beats a bar and the beat note, for '|' bar checks (default 4/4)
/// scale D zhi           ; tonic and pentatonic mode: gong shang jue zhi yu
/// loop                  ; the piece loops seamlessly (music); without it it plays once
/// tail 0.2              ; a one-shot's extra seconds after its last note fades (default 0)
/// master 0.9            ; overall volume 0..1 (default 1)
///
/// voice lead pulse25 pentatonic   ; name, wave, and 'pentatonic': every note must be in the scale
///   volume 0.3                    ; 0..1 (default 0.5)
///   envelope 0.01 0.2 0.6 0.1     ; attack, decay (s), sustain level 0..1, release (s)
///   gate 0.9                      ; share of each note's length held before release (default 1)
///   vibrato 12 5.5 0.2            ; depth in cents, rate in Hz, delay in s ('vibrato 0 0' stops it)
///   transpose -12                 ; semitones added to every note
///   wave pulse12                  ; change the wave from here on
///   o4 l8 d e g a | b4 a g e4 d4 |
/// </code>
/// Waves: pulse12, pulse25, pulse50 (duty 12.5/25/50 %), triangle, noise, metal (short-cycle
/// noise). Settings lines may come anywhere in a voice and apply to the notes after them.
/// <para>
/// Notes: a..g with '#' or '+' (sharp) or '-' (flat), then an optional length (1 whole, 2 half,
/// 4 quarter, 8, 16, 32, also 3 6 12 24 for triplets) and dots ("c4." = a quarter and an
/// eighth), then an optional slide '~N': the pitch glides N semitones (may be fractional or
/// negative) over the held part. 'r' is a rest. 'oN' sets the octave (o4 holds middle C and
/// A 440), '&gt;' and '&lt;' step it up and down, 'lN' sets the default length (start: l4).
/// "c2&amp;c8" ties two notes of one pitch. '|' checks that a bar ends there. "[ ... ]N" repeats
/// N times (default 2) and nests; a ':' inside plays what follows it on every pass but the last.
/// '$' marks where a looping piece continues after its end (every voice at the same time).
/// On the noise waves the pitch sets how fast the noise changes.
/// </para>
/// A voice plays one note at a time: a note still sounding when the next one starts fades out
/// within 2 ms. Every voice of a looping piece must last equally long. Attack, decay and
/// release shorter than 1.5 ms are lengthened to it, so no note starts or stops with a click.
/// Defaults: volume 0.5, envelope 0.005 0.1 0.8 0.05, gate 1, no vibrato, octave 4, length 4.
/// Errors throw a <see cref="FormatException"/> reading "file:line:column: message".
/// </summary>
public static class ChiptuneParser
{
    private const int MinEdgeSamples = 33;
    private const double MaxSeconds = 600;
    private const int MaxSteps = 2_000_000;

    private static readonly Dictionary<string, ChiptuneWave> Waves = new(StringComparer.Ordinal)
    {
        ["pulse12"] = ChiptuneWave.Pulse12,
        ["pulse25"] = ChiptuneWave.Pulse25,
        ["pulse50"] = ChiptuneWave.Pulse50,
        ["triangle"] = ChiptuneWave.Triangle,
        ["noise"] = ChiptuneWave.Noise,
        ["metal"] = ChiptuneWave.Metal,
    };

    private static readonly string[] PitchNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
    private static readonly int[] LetterClass = [9, 11, 0, 2, 4, 5, 7]; // a b c d e f g

    /// <summary>Parses a piece; <paramref name="file"/> names it in error messages.</summary>
    public static ChiptuneSong Parse(string text, string file)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new Reader(file).Read(text);
    }

    // ---- what a voice's text becomes before it is played through ----

    private abstract record Item(int Line, int Column);

    private sealed record NoteItem(int Line, int Column, int? Letter, int Accidental, int? Divisor, int Dots, double? Slide) : Item(Line, Column);

    private sealed record OctaveItem(int Line, int Column, int Octave, bool Relative) : Item(Line, Column);

    private sealed record LengthItem(int Line, int Column, int Divisor, int Dots) : Item(Line, Column);

    private sealed record TieItem(int Line, int Column) : Item(Line, Column);

    private sealed record BarItem(int Line, int Column) : Item(Line, Column);

    private sealed record LoopPointItem(int Line, int Column) : Item(Line, Column);

    private sealed record SettingItem(int Line, int Column, Action<Settings> Apply) : Item(Line, Column);

    private sealed record RepeatItem(int Line, int Column, List<Item> Body, List<Item>? Tail, int Count) : Item(Line, Column);

    private sealed class Settings
    {
        public ChiptuneWave Wave;
        public double Volume = 0.5;
        public double Attack = 0.005, Decay = 0.1, Sustain = 0.8, Release = 0.05;
        public double Gate = 1;
        public ChiptuneVibrato Vibrato = ChiptuneVibrato.None;
        public int Transpose;
    }

    private sealed class VoiceSource(string name, ChiptuneWave wave, bool keepsScale, int line, int column)
    {
        public string Name { get; } = name;
        public ChiptuneWave Wave { get; } = wave;
        public bool KeepsScale { get; } = keepsScale;
        public int Line { get; } = line;
        public int Column { get; } = column;
        public List<Item> Items { get; } = new();

        // Open '[' while reading: the list items go to, the '[' itself, and the list before the ':' once one is seen.
        public Stack<(List<Item> list, int line, int column, List<Item>? body)> Open { get; } = new();
        public List<Item> Current => Open.Count > 0 ? Open.Peek().list : Items;
    }

    private readonly record struct Word(string Text, int Column);

    private sealed class Reader(string file)
    {
        private double _tempo = 120;
        private int _beats = 4, _unit = 4;
        private bool _loops;
        private double _tail, _master = 1;
        private ChiptuneScale? _scale;
        private string? _scaleText;
        private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
        private readonly List<VoiceSource> _voices = new();

        private FormatException Error(int line, int column, string message) =>
            new($"{file}:{line}:{column}: {message}");

        public ChiptuneSong Read(string text)
        {
            var lines = text.Replace("\r\n", "\n").Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                var lineNo = i + 1;
                var raw = lines[i];
                var comment = raw.IndexOf(';');
                var line = comment >= 0 ? raw[..comment] : raw;
                var words = Split(line);
                if (words.Count == 0) continue;
                var head = words[0];
                if (head.Text == "voice")
                {
                    StartVoice(lineNo, words);
                    continue;
                }
                if (_voices.Count == 0)
                {
                    Header(lineNo, words);
                    continue;
                }
                var voice = _voices[^1];
                if (IsHeaderWord(head.Text))
                    throw Error(lineNo, head.Column, $"'{head.Text}' belongs before the first voice");
                var setting = Setting(lineNo, words, voice);
                if (setting != null)
                    voice.Current.Add(setting);
                else
                    Notes(lineNo, line, voice);
            }
            if (_voices.Count == 0) throw Error(1, 1, "no voices: add a 'voice NAME WAVE' line");
            foreach (var v in _voices) CloseVoice(v);
            return Build();
        }

        private static bool IsHeaderWord(string w) => w is "tempo" or "time" or "loop" or "tail" or "master" or "scale";

        private static List<Word> Split(string line)
        {
            var words = new List<Word>();
            var i = 0;
            while (i < line.Length)
            {
                if (char.IsWhiteSpace(line[i])) { i++; continue; }
                var start = i;
                while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
                words.Add(new Word(line[start..i], start + 1));
            }
            return words;
        }

        private double Number(int line, List<Word> words, int index, double min, double max, string what)
        {
            if (index >= words.Count)
            {
                var last = words[^1];
                throw Error(line, last.Column + last.Text.Length, $"{words[0].Text}: missing {what}");
            }
            var w = words[index];
            if (!double.TryParse(w.Text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
                || double.IsNaN(value))
                throw Error(line, w.Column, $"{words[0].Text}: '{w.Text}' is not a number ({what})");
            if (value < min || value > max)
                throw Error(line, w.Column, $"{words[0].Text}: {what} {w.Text} is outside {Fmt(min)}..{Fmt(max)}");
            return value;
        }

        private void Arity(int line, List<Word> words, int min, int max)
        {
            if (words.Count - 1 > max)
                throw Error(line, words[max + 1].Column, $"{words[0].Text}: unexpected '{words[max + 1].Text}'");
            if (words.Count - 1 < min)
            {
                var last = words[^1];
                throw Error(line, last.Column + last.Text.Length, $"{words[0].Text}: expected {min} value{(min == 1 ? "" : "s")}");
            }
        }

        private void Header(int line, List<Word> words)
        {
            var head = words[0];
            if (!IsHeaderWord(head.Text))
                throw Error(line, head.Column, $"unknown directive '{head.Text}' (before the first voice only tempo, time, scale, loop, tail and master may come)");
            if (!_seen.Add(head.Text)) throw Error(line, head.Column, $"'{head.Text}' is given twice");
            switch (head.Text)
            {
                case "tempo":
                    Arity(line, words, 1, 1);
                    _tempo = Number(line, words, 1, 20, 400, "quarter notes a minute");
                    break;
                case "time":
                {
                    Arity(line, words, 1, 1);
                    var w = words[1];
                    var slash = w.Text.IndexOf('/');
                    if (slash <= 0
                        || !int.TryParse(w.Text[..slash], NumberStyles.None, CultureInfo.InvariantCulture, out _beats)
                        || !int.TryParse(w.Text[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out _unit)
                        || _beats is < 1 or > 32 || _unit is not (1 or 2 or 4 or 8 or 16))
                        throw Error(line, w.Column, $"time: expected beats/unit such as 4/4 or 6/8, not '{w.Text}'");
                    break;
                }
                case "loop":
                    Arity(line, words, 0, 0);
                    _loops = true;
                    break;
                case "tail":
                    Arity(line, words, 1, 1);
                    _tail = Number(line, words, 1, 0, 10, "seconds");
                    break;
                case "master":
                    Arity(line, words, 1, 1);
                    _master = Number(line, words, 1, 0, 1, "volume");
                    break;
                case "scale":
                {
                    Arity(line, words, 2, 2);
                    var tonic = words[1];
                    var pc = PitchClassOf(tonic.Text);
                    if (pc == null) throw Error(line, tonic.Column, $"scale: '{tonic.Text}' is not a note name (C, F#, Bb ...)");
                    var mode = words[2];
                    if (!ChiptuneScale.Modes.ContainsKey(mode.Text))
                        throw Error(line, mode.Column, $"scale: unknown mode '{mode.Text}' (gong, shang, jue, zhi or yu)");
                    _scale = new ChiptuneScale(pc.Value, mode.Text);
                    _scaleText = $"{tonic.Text} {mode.Text}";
                    break;
                }
            }
        }

        private static int? PitchClassOf(string name)
        {
            if (name.Length is < 1 or > 2) return null;
            var letter = char.ToLowerInvariant(name[0]);
            if (letter is < 'a' or > 'g') return null;
            var pc = LetterClass[letter - 'a'];
            if (name.Length == 2)
            {
                pc += name[1] switch { '#' or '+' => 1, 'b' or '-' => -1, _ => 99 };
                if (pc > 50) return null;
            }
            return (pc + 12) % 12;
        }

        private void StartVoice(int line, List<Word> words)
        {
            if (words.Count < 3)
                throw Error(line, words[^1].Column + words[^1].Text.Length, "voice: expected 'voice NAME WAVE'");
            var name = words[1];
            if (!name.Text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
                throw Error(line, name.Column, $"voice: '{name.Text}' is not a name (letters, digits, '_' and '-')");
            if (_voices.Any(v => v.Name == name.Text)) throw Error(line, name.Column, $"voice '{name.Text}' is declared twice");
            var wave = words[2];
            if (!Waves.TryGetValue(wave.Text, out var w))
                throw Error(line, wave.Column, $"voice: unknown wave '{wave.Text}' ({string.Join(", ", Waves.Keys)})");
            var keeps = false;
            if (words.Count > 3)
            {
                var flag = words[3];
                if (flag.Text != "pentatonic") throw Error(line, flag.Column, $"voice: unexpected '{flag.Text}' (only 'pentatonic' may follow the wave)");
                if (_scale == null) throw Error(line, flag.Column, "voice: 'pentatonic' needs a 'scale' line before the first voice");
                if (words.Count > 4) throw Error(line, words[4].Column, $"voice: unexpected '{words[4].Text}'");
                keeps = true;
            }
            if (_voices.Count > 0) CloseVoice(_voices[^1]);
            _voices.Add(new VoiceSource(name.Text, w, keeps, line, words[0].Column));
        }

        private void CloseVoice(VoiceSource voice)
        {
            if (voice.Open.Count > 0)
            {
                var (_, l, c, _) = voice.Open.Peek();
                throw Error(l, c, $"'[' is not closed in voice '{voice.Name}'");
            }
        }

        private SettingItem? Setting(int line, List<Word> words, VoiceSource voice)
        {
            var head = words[0];
            switch (head.Text)
            {
                case "volume":
                {
                    Arity(line, words, 1, 1);
                    var v = Number(line, words, 1, 0, 1, "volume");
                    return new SettingItem(line, head.Column, s => s.Volume = v);
                }
                case "envelope":
                {
                    Arity(line, words, 4, 4);
                    var a = Number(line, words, 1, 0, 10, "attack seconds");
                    var d = Number(line, words, 2, 0, 10, "decay seconds");
                    var su = Number(line, words, 3, 0, 1, "sustain level");
                    var r = Number(line, words, 4, 0, 10, "release seconds");
                    return new SettingItem(line, head.Column, s => (s.Attack, s.Decay, s.Sustain, s.Release) = (a, d, su, r));
                }
                case "gate":
                {
                    Arity(line, words, 1, 1);
                    var g = Number(line, words, 1, 0.01, 1, "share of the note held");
                    return new SettingItem(line, head.Column, s => s.Gate = g);
                }
                case "vibrato":
                {
                    Arity(line, words, 2, 3);
                    var depth = Number(line, words, 1, 0, 1200, "depth in cents");
                    var rate = Number(line, words, 2, 0, 50, "rate in Hz");
                    var delay = words.Count > 3 ? Number(line, words, 3, 0, 10, "delay seconds") : 0;
                    var vib = new ChiptuneVibrato(depth, rate, delay);
                    return new SettingItem(line, head.Column, s => s.Vibrato = vib);
                }
                case "transpose":
                {
                    Arity(line, words, 1, 1);
                    var t = Number(line, words, 1, -48, 48, "semitones");
                    if (t != Math.Floor(t)) throw Error(line, words[1].Column, "transpose: semitones must be whole");
                    return new SettingItem(line, head.Column, s => s.Transpose = (int)t);
                }
                case "wave":
                {
                    Arity(line, words, 1, 1);
                    var w = words[1];
                    if (!Waves.TryGetValue(w.Text, out var wave))
                        throw Error(line, w.Column, $"wave: unknown wave '{w.Text}' ({string.Join(", ", Waves.Keys)})");
                    return new SettingItem(line, head.Column, s => s.Wave = wave);
                }
                default:
                    return null;
            }
        }

        // ---- note lines ----

        private void Notes(int line, string text, VoiceSource voice)
        {
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                var col = i + 1;
                if (char.IsWhiteSpace(c)) { i++; continue; }
                var lower = char.ToLowerInvariant(c);
                if (lower is >= 'a' and <= 'g' or 'r')
                {
                    i++;
                    int? letter = lower == 'r' ? null : lower - 'a';
                    var accidental = 0;
                    while (letter != null && i < text.Length && text[i] is '#' or '+' or '-')
                    {
                        accidental += text[i] == '-' ? -1 : 1;
                        i++;
                    }
                    var divisor = ReadLength(line, text, ref i, allowNone: true);
                    var dots = ReadDots(text, ref i);
                    double? slide = null;
                    if (i < text.Length && text[i] == '~')
                    {
                        if (letter == null) throw Error(line, i + 1, "a rest cannot slide");
                        i++;
                        var start = i;
                        if (i < text.Length && text[i] is '+' or '-') i++;
                        while (i < text.Length && (char.IsAsciiDigit(text[i]) || text[i] == '.')) i++;
                        if (!double.TryParse(text[start..i], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s)
                            || Math.Abs(s) > 96)
                            throw Error(line, start + 1, "'~' needs the semitones to slide, such as ~-12 or ~7 (at most 96)");
                        slide = s;
                    }
                    voice.Current.Add(new NoteItem(line, col, letter, accidental, divisor, dots, slide));
                    continue;
                }
                switch (c)
                {
                    case 'o' or 'O':
                    {
                        i++;
                        var start = i;
                        while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
                        if (start == i || !int.TryParse(text[start..i], NumberStyles.None, CultureInfo.InvariantCulture, out var o) || o > 8)
                            throw Error(line, col, "'o' needs an octave 0..8");
                        voice.Current.Add(new OctaveItem(line, col, o, false));
                        continue;
                    }
                    case '>' or '<':
                        voice.Current.Add(new OctaveItem(line, col, c == '>' ? 1 : -1, true));
                        i++;
                        continue;
                    case 'l' or 'L':
                    {
                        i++;
                        var divisor = ReadLength(line, text, ref i, allowNone: false)!.Value;
                        var dots = ReadDots(text, ref i);
                        voice.Current.Add(new LengthItem(line, col, divisor, dots));
                        continue;
                    }
                    case '&':
                        voice.Current.Add(new TieItem(line, col));
                        i++;
                        continue;
                    case '|':
                        voice.Current.Add(new BarItem(line, col));
                        i++;
                        continue;
                    case '$':
                        if (!_loops) throw Error(line, col, "'$' marks where a looping piece continues; add 'loop' before the first voice");
                        if (voice.Open.Count > 0) throw Error(line, col, "'$' cannot be inside a repeat");
                        voice.Current.Add(new LoopPointItem(line, col));
                        i++;
                        continue;
                    case '[':
                        voice.Open.Push((new List<Item>(), line, col, null));
                        i++;
                        continue;
                    case ':':
                    {
                        if (voice.Open.Count == 0) throw Error(line, col, "':' belongs inside '[ ... ]'");
                        var top = voice.Open.Pop();
                        if (top.body != null) throw Error(line, col, "a repeat has one ':' at most");
                        voice.Open.Push((new List<Item>(), top.line, top.column, top.list));
                        i++;
                        continue;
                    }
                    case ']':
                    {
                        if (voice.Open.Count == 0) throw Error(line, col, "']' without '['");
                        i++;
                        var start = i;
                        while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
                        var count = 2;
                        if (start < i && (!int.TryParse(text[start..i], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count is < 1 or > 99))
                            throw Error(line, start + 1, "a repeat count is 1..99");
                        var top = voice.Open.Pop();
                        var item = top.body != null
                            ? new RepeatItem(top.line, top.column, top.body, top.list, count)
                            : new RepeatItem(top.line, top.column, top.list, null, count);
                        voice.Current.Add(item);
                        continue;
                    }
                    default:
                        throw Error(line, col, $"unexpected '{c}' in notes");
                }
            }
        }

        private int? ReadLength(int line, string text, ref int i, bool allowNone)
        {
            var start = i;
            while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
            if (start == i)
            {
                if (allowNone) return null;
                throw Error(line, start + 1, "expected a note length such as 4 or 8");
            }
            if (!int.TryParse(text[start..i], NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                || n is < 1 or > 256 || ChiptuneSong.WholeTicks % n != 0)
                throw Error(line, start + 1, $"'{text[start..i]}' is not a note length (1, 2, 3, 4, 6, 8, 12, 16, 24, 32, 64 ...)");
            return n;
        }

        private static int ReadDots(string text, ref int i)
        {
            var dots = 0;
            while (i < text.Length && text[i] == '.') { dots++; i++; }
            return dots;
        }

        // ---- playing the items through ----

        private sealed record RawNote(long Start, long Ticks, int Pitch, double Slide, ChiptuneWave Wave, double Volume,
            double Attack, double Decay, double Sustain, double Release, double Gate, ChiptuneVibrato Vibrato, int Line, int Column);

        private sealed class Run
        {
            public required Settings Settings;
            public int Octave = 4;
            public long DefaultLength = ChiptuneSong.WholeTicks / 4;
            public long Position;
            public long? LoopTick;
            public LoopPointItem? LoopItem;
            public TieItem? OpenTie;
            public int Steps;
            public readonly List<RawNote> Notes = new();
        }

        private ChiptuneSong Build()
        {
            var spt = ChiptuneSong.SamplesPerTick(_tempo);
            var maxTicks = (long)(MaxSeconds * ChiptuneSong.SampleRate / spt);
            var runs = new List<(VoiceSource source, Run run)>();
            foreach (var v in _voices)
            {
                var run = new Run { Settings = new Settings { Wave = v.Wave } };
                Play(v, v.Items, run, maxTicks);
                if (run.OpenTie != null) throw Error(run.OpenTie.Line, run.OpenTie.Column, "'&' is not followed by a note");
                runs.Add((v, run));
            }

            long total = runs.Max(r => r.run.Position);
            long? loopTick = null;
            if (_loops)
            {
                var first = runs[0];
                var longest = runs.First(r => r.run.Position == total).source;
                foreach (var (source, run) in runs)
                {
                    if (run.Position != total)
                        throw Error(source.Line, source.Column,
                            $"voice '{source.Name}' lasts {Where(run.Position)} but voice '{longest.Name}' lasts {Where(total)}; every voice of a loop must last equally long");
                }
                loopTick = first.run.LoopTick;
                foreach (var (source, run) in runs)
                {
                    if (run.LoopTick == loopTick) continue;
                    if (run.LoopItem != null)
                        throw Error(run.LoopItem.Line, run.LoopItem.Column,
                            $"'$' is at {Where(run.LoopTick!.Value)} but voice '{first.source.Name}' has the loop start at {(loopTick is { } t ? Where(t) : "the beginning")}");
                    throw Error(source.Line, source.Column,
                        $"voice '{source.Name}' has no '$' but voice '{first.source.Name}' has one at {Where(loopTick!.Value)}");
                }
                if (total == 0) throw Error(_voices[0].Line, _voices[0].Column, "a looping piece needs notes or rests");
                if (loopTick >= total) throw Error(runs[0].run.LoopItem!.Line, runs[0].run.LoopItem!.Column, "'$' must come before the end");
            }

            int length = 0, loopStart = 0;
            if (_loops)
            {
                length = (int)Math.Round(total * spt);
                loopStart = (int)Math.Round((loopTick ?? 0) * spt);
            }

            var voices = new List<ChiptuneVoice>();
            var lastEnd = 0;
            foreach (var (source, run) in runs)
            {
                var notes = new List<ChiptuneNote>(run.Notes.Count);
                foreach (var n in run.Notes)
                {
                    var start = (int)Math.Round(n.Start * spt);
                    var heldEnd = (int)Math.Round((n.Start + n.Ticks * n.Gate) * spt);
                    var envelope = new ChiptuneEnvelope(
                        Math.Max(MinEdgeSamples, (int)Math.Round(n.Attack * ChiptuneSong.SampleRate)),
                        Math.Max(MinEdgeSamples, (int)Math.Round(n.Decay * ChiptuneSong.SampleRate)),
                        n.Sustain,
                        Math.Max(MinEdgeSamples, (int)Math.Round(n.Release * ChiptuneSong.SampleRate)));
                    notes.Add(new ChiptuneNote(start, Math.Max(1, heldEnd - start), n.Pitch, n.Slide, n.Wave, n.Volume, envelope, n.Vibrato, n.Line, n.Column));
                }
                // One note at a time: a note still sounding when the next begins is cut there. In a
                // loop the note after the last is the first one after the loop start, one loop later.
                for (var k = 0; k < notes.Count; k++)
                {
                    int? next = k + 1 < notes.Count ? notes[k + 1].Start : null;
                    if (next == null && _loops && notes.FirstOrDefault(x => x.Start >= loopStart) is { } first)
                        next = length + first.Start - loopStart;
                    if (next is { } at && notes[k].Start + notes[k].Audible > at)
                        notes[k] = notes[k] with { Cut = at - notes[k].Start };
                    lastEnd = Math.Max(lastEnd, notes[k].Start + notes[k].Audible);
                }
                voices.Add(new ChiptuneVoice(source.Name, source.Wave, source.KeepsScale, notes, run.Position));
            }

            if (!_loops)
            {
                if (voices.All(v => v.Notes.Count == 0)) throw Error(_voices[0].Line, _voices[0].Column, "the piece has no notes");
                length = lastEnd + (int)Math.Round(_tail * ChiptuneSong.SampleRate);
            }
            return new ChiptuneSong(file, _tempo, _beats, _unit, _loops, _master, _scale, voices, length, loopStart);
        }

        private long BarTicks => ChiptuneSong.WholeTicks * _beats / _unit;

        private string Where(long ticks)
        {
            var bar = ticks / BarTicks;
            var rest = ticks % BarTicks;
            var beat = rest / (double)(ChiptuneSong.WholeTicks / _unit);
            return rest == 0 ? $"{bar} bar{(bar == 1 ? "" : "s")}" : $"bar {bar + 1} beat {Fmt(beat + 1)}";
        }

        private void Play(VoiceSource voice, List<Item> items, Run run, long maxTicks)
        {
            foreach (var item in items)
            {
                if (++run.Steps > MaxSteps) throw Error(item.Line, item.Column, "the repeats play too many notes and commands");
                switch (item)
                {
                    case NoteItem n:
                        PlayNote(voice, n, run);
                        if (run.Position > maxTicks) throw Error(n.Line, n.Column, $"the piece is longer than {MaxSeconds / 60} minutes");
                        break;
                    case OctaveItem o:
                    {
                        var octave = o.Relative ? run.Octave + o.Octave : o.Octave;
                        if (octave is < 0 or > 8) throw Error(o.Line, o.Column, $"octave {octave} is outside 0..8");
                        run.Octave = octave;
                        break;
                    }
                    case LengthItem l:
                        run.DefaultLength = Ticks(l.Line, l.Column, ChiptuneSong.WholeTicks / l.Divisor, l.Dots);
                        break;
                    case TieItem t:
                        if (run.Notes.Count == 0 || run.OpenTie != null || run.Notes[^1].Start + run.Notes[^1].Ticks != run.Position)
                            throw Error(t.Line, t.Column, "'&' must follow a note");
                        run.OpenTie = t;
                        break;
                    case BarItem b:
                        if (run.Position % BarTicks != 0)
                            throw Error(b.Line, b.Column, $"bar line at {Where(run.Position)} is not at the end of a bar");
                        break;
                    case LoopPointItem p:
                        if (run.LoopItem != null) throw Error(p.Line, p.Column, "'$' is given twice in this voice");
                        if (run.OpenTie != null) throw Error(run.OpenTie.Line, run.OpenTie.Column, "a tie cannot cross the loop start");
                        run.LoopItem = p;
                        run.LoopTick = run.Position;
                        break;
                    case SettingItem s:
                        if (run.OpenTie != null) throw Error(run.OpenTie.Line, run.OpenTie.Column, "'&' is not followed by a note");
                        s.Apply(run.Settings);
                        break;
                    case RepeatItem r:
                        for (var pass = 1; pass <= r.Count; pass++)
                        {
                            Play(voice, r.Body, run, maxTicks);
                            if (r.Tail != null && pass < r.Count) Play(voice, r.Tail, run, maxTicks);
                            if (run.Position > maxTicks) throw Error(r.Line, r.Column, $"the piece is longer than {MaxSeconds / 60} minutes");
                        }
                        break;
                }
            }
        }

        private long Ticks(int line, int column, long baseTicks, int dots)
        {
            var total = baseTicks;
            var add = baseTicks;
            for (var d = 0; d < dots; d++)
            {
                if (add % 2 != 0) throw Error(line, column, "too many dots for this length");
                add /= 2;
                total += add;
            }
            return total;
        }

        private void PlayNote(VoiceSource voice, NoteItem n, Run run)
        {
            var ticks = n.Divisor is { } div ? Ticks(n.Line, n.Column, ChiptuneSong.WholeTicks / div, n.Dots) : Ticks(n.Line, n.Column, run.DefaultLength, n.Dots);
            if (n.Letter == null)
            {
                if (run.OpenTie != null) throw Error(run.OpenTie.Line, run.OpenTie.Column, "a tie must join two notes of one pitch, not a rest");
                run.Position += ticks;
                return;
            }
            var s = run.Settings;
            var pitch = 12 * (run.Octave + 1) + LetterClass[n.Letter.Value] + n.Accidental + s.Transpose;
            if (pitch is < 0 or > 127) throw Error(n.Line, n.Column, $"note {pitch} is outside the playable range 0..127");
            if (voice.KeepsScale && !_scale!.Contains(pitch % 12))
                throw Error(n.Line, n.Column,
                    $"{PitchNames[pitch % 12]} is not in the {_scaleText} scale ({string.Join(" ", Enumerable.Range(0, 12).Where(_scale.Contains).Select(p => PitchNames[p]))}) of voice '{voice.Name}'");
            if (run.OpenTie is { } tie)
            {
                var last = run.Notes[^1];
                if (last.Pitch != pitch) throw Error(tie.Line, tie.Column, "a tie must join two notes of one pitch");
                if (n.Slide != null) throw Error(n.Line, n.Column, "a slide belongs on the first note of a tie");
                run.Notes[^1] = last with { Ticks = last.Ticks + ticks };
                run.OpenTie = null;
            }
            else
            {
                run.Notes.Add(new RawNote(run.Position, ticks, pitch, n.Slide ?? 0, s.Wave, s.Volume, s.Attack, s.Decay, s.Sustain, s.Release, s.Gate, s.Vibrato, n.Line, n.Column));
            }
            run.Position += ticks;
        }

        private static string Fmt(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
