using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
///   pan -0.3                      ; place in the stereo field, -1 left .. 1 right (default below)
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
/// Until a voice says where it stands, it takes its place from <see cref="DefaultPan"/>.
/// Errors throw a <see cref="FormatException"/> reading "file:line:column: message" (or
/// "file: message" when no one place is to blame), quoting at most a short piece of a bad value.
/// <para>
/// A source is held to <see cref="ChiptuneLimits"/>: its length is checked before it is read,
/// repeats nest only so deep, and the voice count, the length with repeats played out, the
/// notes played and the rendering work are all checked before any sound is made. Repeats are
/// measured by arithmetic first, so a source that would play too long is refused without being
/// played out, and nothing here recurses: no source can exhaust the stack.
/// </para>
/// </summary>
public static class ChiptuneParser
{
    /// <summary>Attack, decay and release last at least 1.5 ms.</summary>
    private const int MinEdgeSamples = (int)(ChiptuneSong.SampleRate * 0.0015 + 0.5);

    /// <summary>Where pulse voices after the first stand, in the order they are declared.</summary>
    private static readonly double[] PulseSpread = [-0.35, 0.35, -0.2, 0.2, -0.5, 0.5, 0];

    /// <summary>Where noise and metal voices after the first voice stand, in the order they are declared.</summary>
    private static readonly double[] NoiseSpread = [0.2, -0.2, 0.1, -0.1, 0.3, -0.3, 0];

    /// <summary>Dots a note may have: no note length divides by two more often than this.</summary>
    private const int MaxDots = 8;

    /// <summary>The longest piece of a bad value an error message quotes.</summary>
    private const int ExcerptLength = 40;

    private static readonly string[] WaveNames = ["pulse12", "pulse25", "pulse50", "triangle", "noise", "metal"];

    private static readonly string[] PitchNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
    private static readonly int[] LetterClass = [9, 11, 0, 2, 4, 5, 7]; // a b c d e f g

    /// <summary>Parses a piece with the limits for music; <paramref name="file"/> names it in error messages.</summary>
    public static ChiptuneSong Parse(string text, string file) => Parse(text, file, ChiptuneLimits.Music);

    /// <summary>Parses a piece held to <paramref name="limits"/>; <paramref name="file"/> names it in error messages.</summary>
    public static ChiptuneSong Parse(string text, string file, ChiptuneLimits limits)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(limits);
        if (text.Length > limits.MaxSourceLength)
            throw new FormatException($"{file}: the source is {text.Length} characters long; at most {limits.MaxSourceLength} are read");
        return new Reader(text, file, limits).Read();
    }

    /// <summary>At most <see cref="ExcerptLength"/> characters of a value, control characters shown as '?'.</summary>
    internal static string Excerpt(ReadOnlySpan<char> value)
    {
        var cut = value.Length > ExcerptLength;
        var shown = cut ? value[..(ExcerptLength - 3)] : value;
        Span<char> buffer = stackalloc char[ExcerptLength];
        for (var i = 0; i < shown.Length; i++) buffer[i] = char.IsControl(shown[i]) ? '?' : shown[i];
        var s = new string(buffer[..shown.Length]);
        return cut ? s + "..." : s;
    }

    /// <summary>
    /// Where a voice stands in the stereo field until it says otherwise (-1 left, 1 right): the first voice
    /// (the tune) and every triangle voice after it (bass, kick, timpani) in the middle; the other pulse voices
    /// to the left and right in turn, -0.35, 0.35, -0.2, 0.2, -0.5, 0.5; noise and metal voices near the middle,
    /// 0.2, -0.2, 0.1, -0.1, 0.3, -0.3. <paramref name="pulses"/> and <paramref name="noises"/> count the
    /// voices of each kind placed so far.
    /// </summary>
    public static double DefaultPan(int index, ChiptuneWave wave, ref int pulses, ref int noises)
    {
        if (index == 0 || wave == ChiptuneWave.Triangle) return 0;
        if (wave is ChiptuneWave.Noise or ChiptuneWave.Metal) return NoiseSpread[Math.Min(noises++, NoiseSpread.Length - 1)];
        return PulseSpread[Math.Min(pulses++, PulseSpread.Length - 1)];
    }

    private static ChiptuneWave? WaveOf(ReadOnlySpan<char> name) => name switch
    {
        "pulse12" => ChiptuneWave.Pulse12,
        "pulse25" => ChiptuneWave.Pulse25,
        "pulse50" => ChiptuneWave.Pulse50,
        "triangle" => ChiptuneWave.Triangle,
        "noise" => ChiptuneWave.Noise,
        "metal" => ChiptuneWave.Metal,
        _ => null,
    };

    // ---- what a voice's text becomes before it is played through ----

    private enum OpKind : byte { Note, Rest, Octave, OctaveStep, Length, Tie, Bar, LoopPoint, Setting, Open, Colon, Close }

    /// <summary>
    /// One step of a voice, kept small: a voice is a flat run of these, with each '[' and ':'
    /// holding the index of its ']' and each ']' its repeat count, so playing needs no nesting.
    /// </summary>
    private struct Op
    {
        public int Line, Column;
        public OpKind Kind;
        public byte Dots;         // counted up to 255; a note with more than MaxDots is an error anyway
        public sbyte Letter;      // a..g as 0..6; for a setting, its kind
        public short Divisor;     // a written length (1..256), or 0 for the default length
        public short Accidental;  // semitones, held to ±1000 (any more is out of range whatever the octave)
        public int Value;         // note: slide number or -1; octave: octave or step; setting: first number;
                                  // '[' and ':': index of the ']'; ']': repeat count
    }

    private enum SettingKind : byte { Volume, Envelope, Gate, Vibrato, Transpose, Wave, Pan }

    /// <summary>A voice's sound from a point on. Notes share a copy until a setting changes it.</summary>
    private sealed class Settings(ChiptuneWave wave)
    {
        public ChiptuneWave Wave = wave;
        public double Volume = 0.5;
        public double Attack = 0.005, Decay = 0.1, Sustain = 0.8, Release = 0.05;
        public double Gate = 1;
        public ChiptuneVibrato Vibrato = ChiptuneVibrato.None;
        public int Transpose;

        /// <summary>The place in the stereo field; NaN until the voice sets one (it then stands at its default place).</summary>
        public double Pan = double.NaN;

        /// <summary>Applies a setting whose numbers start at <paramref name="n"/>[0].</summary>
        public void Apply(SettingKind kind, ReadOnlySpan<double> n)
        {
            switch (kind)
            {
                case SettingKind.Volume: Volume = n[0]; break;
                case SettingKind.Envelope: (Attack, Decay, Sustain, Release) = (n[0], n[1], n[2], n[3]); break;
                case SettingKind.Gate: Gate = n[0]; break;
                case SettingKind.Vibrato: Vibrato = new ChiptuneVibrato(n[0], n[1], n[2]); break;
                case SettingKind.Transpose: Transpose = (int)n[0]; break;
                case SettingKind.Pan: Pan = n[0]; break;
                default: Wave = (ChiptuneWave)(int)n[0]; break;
            }
        }

        public Settings Copy() => (Settings)MemberwiseClone();
    }

    /// <summary>How many numbers each setting keeps.</summary>
    private static int NumbersOf(SettingKind kind) => kind switch { SettingKind.Envelope => 4, SettingKind.Vibrato => 3, _ => 1 };

    /// <summary>
    /// The steps of a piece in chunks that never move, so the list grows without copying and
    /// costs its size and no more.
    /// </summary>
    private sealed class OpList
    {
        private const int ChunkBits = 10;
        private const int ChunkSize = 1 << ChunkBits;
        private readonly List<Op[]> _chunks = new();

        public int Count { get; private set; }

        public ref Op this[int index] => ref _chunks[index >> ChunkBits][index & (ChunkSize - 1)];

        public void Add(in Op op)
        {
            if ((Count & (ChunkSize - 1)) == 0) _chunks.Add(new Op[ChunkSize]);
            this[Count++] = op;
        }
    }

    private sealed class VoiceSource(string name, ChiptuneWave wave, bool keepsScale, int line, int column, int start)
    {
        public string Name { get; } = name;
        public ChiptuneWave Wave { get; } = wave;
        public bool KeepsScale { get; } = keepsScale;
        public int Line { get; } = line;
        public int Column { get; } = column;

        /// <summary>The voice's steps: <see cref="Start"/> up to <see cref="End"/> in the piece's list.</summary>
        public int Start { get; } = start;
        public int End { get; set; } = start;
    }

    /// <summary>
    /// What a run of steps does to time, worked out without playing it: the steps it takes, and
    /// its ticks as a function of the default length in force when it starts. Notes written with
    /// a length, or after an 'l' in the run, add fixed ticks; notes before any 'l' take the
    /// starting default, counted by their dots. Runs join end to end, so a repeat is a power.
    /// </summary>
    private struct Measure
    {
        public long Steps;
        public long Fixed;
        public DotCounts Loose;
        public bool SetsLength;
        public long LengthAfter;

        public readonly long TicksFrom(long length) => SatAdd(Fixed, LooseTicks(length));

        private readonly long LooseTicks(long length)
        {
            long ticks = 0;
            for (var d = 0; d <= MaxDots; d++)
                if (Loose[d] != 0) ticks = SatAdd(ticks, SatMul(Loose[d], Dotted(length, d)));
            return ticks;
        }

        public readonly long LengthFrom(long length) => SetsLength ? LengthAfter : length;

        /// <summary>This run followed by <paramref name="next"/>.</summary>
        public readonly Measure Then(in Measure next)
        {
            var r = this;
            r.Steps = SatAdd(Steps, next.Steps);
            if (SetsLength)
            {
                r.Fixed = SatAdd(SatAdd(Fixed, next.Fixed), next.LooseTicks(LengthAfter));
                if (next.SetsLength) r.LengthAfter = next.LengthAfter;
            }
            else
            {
                r.Fixed = SatAdd(Fixed, next.Fixed);
                for (var d = 0; d <= MaxDots; d++) r.Loose[d] = SatAdd(Loose[d], next.Loose[d]);
                r.SetsLength = next.SetsLength;
                r.LengthAfter = next.LengthAfter;
            }
            return r;
        }

        /// <summary>This run played <paramref name="times"/> times over (at least once).</summary>
        public readonly Measure Times(int times)
        {
            Measure result = default, square = this;
            var first = true;
            for (var k = times; k > 0; k >>= 1)
            {
                if ((k & 1) != 0)
                {
                    result = first ? square : result.Then(square);
                    first = false;
                }
                if (k > 1) square = square.Then(square);
            }
            return result;
        }

        /// <summary>"[body : tail]count", its '[' included.</summary>
        public static Measure Repeat(in Measure body, in Measure tail, int count)
        {
            var r = count > 1 ? body.Then(tail).Times(count - 1).Then(body) : body;
            r.Steps = SatAdd(r.Steps, 1);
            return r;
        }
    }

    [InlineArray(MaxDots + 1)]
    private struct DotCounts
    {
        private long _count;
    }

    private static long SatAdd(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;

    private static long SatMul(long a, long b) => a == 0 || b == 0 ? 0 : a > long.MaxValue / b ? long.MaxValue : a * b;

    /// <summary>A length with its dots, or 0 when the dots do not divide it (playing reports that).</summary>
    private static long Dotted(long baseTicks, int dots)
    {
        var total = baseTicks;
        var add = baseTicks;
        for (var d = 0; d < dots; d++)
        {
            if (add % 2 != 0) return 0;
            add /= 2;
            total += add;
        }
        return total;
    }

    private sealed class Reader(string text, string file, ChiptuneLimits limits)
    {
        private double _tempo = 120;
        private int _beats = 4, _unit = 4;
        private bool _loops;
        private double _tail, _master = 1;
        private int _tailLine, _tailColumn;
        private ChiptuneScale? _scale;
        private string? _scaleText;
        private int _seen;
        private readonly List<VoiceSource> _voices = new();

        // The steps of every voice, one after another, and the numbers of their settings and slides.
        private readonly OpList _ops = new();
        private readonly List<double> _numbers = new();

        // The '[' still open in the voice being read, and the ':' each has seen (or -1).
        private readonly List<(int Open, int Colon)> _open = new();
        private int _deepest;

        // The line being read: where it starts in the text, its number and its words.
        private int _lineStart, _lineNo;
        private readonly List<(int Start, int Length)> _words = new();

        private FormatException Error(int line, int column, string message) =>
            new($"{file}:{line}:{column}: {message}");

        private FormatException Error(in Op op, string message) => Error(op.Line, op.Column, message);

        public ChiptuneSong Read()
        {
            var pos = 0;
            var lineNo = 0;
            while (true)
            {
                lineNo++;
                var newline = text.IndexOf('\n', pos);
                var end = newline < 0 ? text.Length : newline;
                if (newline > pos && text[newline - 1] == '\r') end--;
                var comment = text.IndexOf(';', pos, end - pos);
                _lineStart = pos;
                _lineNo = lineNo;
                Line(comment >= 0 ? comment : end);
                if (newline < 0) break;
                pos = newline + 1;
            }
            if (_voices.Count == 0) throw Error(1, 1, "no voices: add a 'voice NAME WAVE' line");
            CloseVoice();
            return Build();
        }

        // ---- lines and words ----

        private ReadOnlySpan<char> Word(int index) => text.AsSpan(_words[index].Start, _words[index].Length);

        private int ColumnOf(int index) => _words[index].Start - _lineStart + 1;

        private string Quote(int index) => Excerpt(Word(index));

        private void SplitWords(int end)
        {
            _words.Clear();
            var i = _lineStart;
            while (i < end)
            {
                if (char.IsWhiteSpace(text[i])) { i++; continue; }
                var start = i;
                while (i < end && !char.IsWhiteSpace(text[i])) i++;
                _words.Add((start, i - start));
            }
        }

        private void Line(int end)
        {
            var i = _lineStart;
            while (i < end && char.IsWhiteSpace(text[i])) i++;
            if (i == end) return;
            var headEnd = i;
            while (headEnd < end && !char.IsWhiteSpace(text[headEnd])) headEnd++;
            var head = text.AsSpan(i, headEnd - i);
            var column = i - _lineStart + 1;

            if (head is "voice")
            {
                SplitWords(end);
                StartVoice();
                return;
            }
            if (_voices.Count == 0)
            {
                SplitWords(end);
                Header();
                return;
            }
            if (HeaderIndex(head) >= 0)
                throw Error(_lineNo, column, $"'{Excerpt(head)}' belongs before the first voice");
            if (head is "volume" or "envelope" or "gate" or "vibrato" or "transpose" or "wave" or "pan")
            {
                SplitWords(end);
                Setting();
                return;
            }
            Notes(end);
        }

        private static int HeaderIndex(ReadOnlySpan<char> w) => w switch
        {
            "tempo" => 0,
            "time" => 1,
            "loop" => 2,
            "tail" => 3,
            "master" => 4,
            "scale" => 5,
            _ => -1,
        };

        private double Number(int index, double min, double max, string what)
        {
            if (index >= _words.Count)
            {
                var last = _words.Count - 1;
                throw Error(_lineNo, ColumnOf(last) + _words[last].Length, $"{Quote(0)}: missing {what}");
            }
            var w = Word(index);
            if (!double.TryParse(w, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
                || double.IsNaN(value))
                throw Error(_lineNo, ColumnOf(index), $"{Quote(0)}: '{Quote(index)}' is not a number ({what})");
            if (value < min || value > max)
                throw Error(_lineNo, ColumnOf(index), $"{Quote(0)}: {what} {Quote(index)} is outside {Fmt(min)}..{Fmt(max)}");
            return value;
        }

        private void Arity(int min, int max)
        {
            if (_words.Count - 1 > max)
                throw Error(_lineNo, ColumnOf(max + 1), $"{Quote(0)}: unexpected '{Quote(max + 1)}'");
            if (_words.Count - 1 < min)
            {
                var last = _words.Count - 1;
                throw Error(_lineNo, ColumnOf(last) + _words[last].Length, $"{Quote(0)}: expected {min} value{(min == 1 ? "" : "s")}");
            }
        }

        private void Header()
        {
            var line = _lineNo;
            var kind = HeaderIndex(Word(0));
            if (kind < 0)
                throw Error(line, ColumnOf(0), $"unknown directive '{Quote(0)}' (before the first voice only tempo, time, scale, loop, tail and master may come)");
            if ((_seen & (1 << kind)) != 0) throw Error(line, ColumnOf(0), $"'{Quote(0)}' is given twice");
            _seen |= 1 << kind;
            switch (kind)
            {
                case 0:
                    Arity(1, 1);
                    _tempo = Number(1, 20, 400, "quarter notes a minute");
                    break;
                case 1:
                {
                    Arity(1, 1);
                    var w = Word(1);
                    var slash = w.IndexOf('/');
                    if (slash <= 0
                        || !int.TryParse(w[..slash], NumberStyles.None, CultureInfo.InvariantCulture, out _beats)
                        || !int.TryParse(w[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out _unit)
                        || _beats is < 1 or > 32 || _unit is not (1 or 2 or 4 or 8 or 16))
                        throw Error(line, ColumnOf(1), $"time: expected beats/unit such as 4/4 or 6/8, not '{Quote(1)}'");
                    break;
                }
                case 2:
                    Arity(0, 0);
                    _loops = true;
                    break;
                case 3:
                    Arity(1, 1);
                    _tail = Number(1, 0, 10, "seconds");
                    (_tailLine, _tailColumn) = (line, ColumnOf(0));
                    break;
                case 4:
                    Arity(1, 1);
                    _master = Number(1, 0, 1, "volume");
                    break;
                default:
                {
                    Arity(2, 2);
                    var pc = PitchClassOf(Word(1));
                    if (pc == null) throw Error(line, ColumnOf(1), $"scale: '{Quote(1)}' is not a note name (C, F#, Bb ...)");
                    var mode = Word(2).ToString();
                    if (!ChiptuneScale.Modes.ContainsKey(mode))
                        throw Error(line, ColumnOf(2), $"scale: unknown mode '{Quote(2)}' (gong, shang, jue, zhi or yu)");
                    _scale = new ChiptuneScale(pc.Value, mode);
                    _scaleText = $"{Word(1)} {mode}";
                    break;
                }
            }
        }

        private static int? PitchClassOf(ReadOnlySpan<char> name)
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

        private void StartVoice()
        {
            var line = _lineNo;
            if (_voices.Count >= limits.MaxVoices)
                throw Error(line, ColumnOf(0), $"voice: a piece has at most {limits.MaxVoices} voices");
            if (_words.Count < 3)
            {
                var last = _words.Count - 1;
                throw Error(line, ColumnOf(last) + _words[last].Length, "voice: expected 'voice NAME WAVE'");
            }
            var name = Word(1);
            foreach (var c in name)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
                    throw Error(line, ColumnOf(1), $"voice: '{Quote(1)}' is not a name (letters, digits, '_' and '-')");
            foreach (var v in _voices)
                if (name.SequenceEqual(v.Name)) throw Error(line, ColumnOf(1), $"voice '{Quote(1)}' is declared twice");
            if (WaveOf(Word(2)) is not { } wave)
                throw Error(line, ColumnOf(2), $"voice: unknown wave '{Quote(2)}' ({string.Join(", ", WaveNames)})");
            var keeps = false;
            if (_words.Count > 3)
            {
                if (Word(3) is not "pentatonic") throw Error(line, ColumnOf(3), $"voice: unexpected '{Quote(3)}' (only 'pentatonic' may follow the wave)");
                if (_scale == null) throw Error(line, ColumnOf(3), "voice: 'pentatonic' needs a 'scale' line before the first voice");
                if (_words.Count > 4) throw Error(line, ColumnOf(4), $"voice: unexpected '{Quote(4)}'");
                keeps = true;
            }
            if (_voices.Count > 0) CloseVoice();
            _voices.Add(new VoiceSource(name.ToString(), wave, keeps, line, ColumnOf(0), _ops.Count));
        }

        private void CloseVoice()
        {
            var voice = _voices[^1];
            if (_open.Count > 0)
            {
                var open = _ops[_open[^1].Open];
                throw Error(open, $"'[' is not closed in voice '{Excerpt(voice.Name)}'");
            }
            voice.End = _ops.Count;
        }

        private void Setting()
        {
            var column = ColumnOf(0);
            var first = _numbers.Count;
            SettingKind kind;
            switch (Word(0))
            {
                case "volume":
                    Arity(1, 1);
                    kind = SettingKind.Volume;
                    _numbers.Add(Number(1, 0, 1, "volume"));
                    break;
                case "envelope":
                    Arity(4, 4);
                    kind = SettingKind.Envelope;
                    _numbers.Add(Number(1, 0, 10, "attack seconds"));
                    _numbers.Add(Number(2, 0, 10, "decay seconds"));
                    _numbers.Add(Number(3, 0, 1, "sustain level"));
                    _numbers.Add(Number(4, 0, 10, "release seconds"));
                    break;
                case "gate":
                    Arity(1, 1);
                    kind = SettingKind.Gate;
                    _numbers.Add(Number(1, 0.01, 1, "share of the note held"));
                    break;
                case "vibrato":
                    Arity(2, 3);
                    kind = SettingKind.Vibrato;
                    _numbers.Add(Number(1, 0, 1200, "depth in cents"));
                    _numbers.Add(Number(2, 0, 50, "rate in Hz"));
                    _numbers.Add(_words.Count > 3 ? Number(3, 0, 10, "delay seconds") : 0);
                    break;
                case "transpose":
                {
                    Arity(1, 1);
                    kind = SettingKind.Transpose;
                    var t = Number(1, -48, 48, "semitones");
                    if (t != Math.Floor(t)) throw Error(_lineNo, ColumnOf(1), "transpose: semitones must be whole");
                    _numbers.Add(t);
                    break;
                }
                case "pan":
                    Arity(1, 1);
                    kind = SettingKind.Pan;
                    _numbers.Add(Number(1, -1, 1, "place (-1 left .. 1 right)"));
                    break;
                default:
                    Arity(1, 1);
                    kind = SettingKind.Wave;
                    if (WaveOf(Word(1)) is not { } wave)
                        throw Error(_lineNo, ColumnOf(1), $"wave: unknown wave '{Quote(1)}' ({string.Join(", ", WaveNames)})");
                    _numbers.Add((int)wave);
                    break;
            }
            Add(OpKind.Setting, column, value: first, letter: (int)kind);
        }

        private void Add(OpKind kind, int column, int value = 0, int divisor = 0, int dots = 0, int letter = 0, int accidental = 0) =>
            _ops.Add(new Op
            {
                Line = _lineNo,
                Column = column,
                Kind = kind,
                Value = value,
                Divisor = (short)divisor,
                Dots = (byte)Math.Min(dots, byte.MaxValue),
                Letter = (sbyte)letter,
                Accidental = (short)Math.Clamp(accidental, -1000, 1000),
            });

        // ---- note lines ----

        private void Notes(int end)
        {
            var line = _lineNo;
            var chars = text.AsSpan(_lineStart, end - _lineStart);
            var i = 0;
            while (i < chars.Length)
            {
                var c = chars[i];
                var col = i + 1;
                if (char.IsWhiteSpace(c)) { i++; continue; }
                var lower = char.ToLowerInvariant(c);
                if (lower is >= 'a' and <= 'g' or 'r')
                {
                    i++;
                    var isRest = lower == 'r';
                    var accidental = 0;
                    while (!isRest && i < chars.Length && chars[i] is '#' or '+' or '-')
                    {
                        accidental += chars[i] == '-' ? -1 : 1;
                        i++;
                    }
                    var divisor = ReadLength(chars, ref i, allowNone: true) ?? 0;
                    var dots = ReadDots(chars, ref i);
                    var slide = -1;
                    if (i < chars.Length && chars[i] == '~')
                    {
                        if (isRest) throw Error(line, i + 1, "a rest cannot slide");
                        i++;
                        var start = i;
                        if (i < chars.Length && chars[i] is '+' or '-') i++;
                        while (i < chars.Length && (char.IsAsciiDigit(chars[i]) || chars[i] == '.')) i++;
                        if (!double.TryParse(chars[start..i], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s)
                            || Math.Abs(s) > 96)
                            throw Error(line, start + 1, "'~' needs the semitones to slide, such as ~-12 or ~7 (at most 96)");
                        _numbers.Add(s);
                        slide = _numbers.Count - 1;
                    }
                    Add(isRest ? OpKind.Rest : OpKind.Note, col, value: slide, divisor: divisor, dots: dots,
                        letter: isRest ? 0 : lower - 'a', accidental: accidental);
                    continue;
                }
                switch (c)
                {
                    case 'o' or 'O':
                    {
                        i++;
                        var start = i;
                        while (i < chars.Length && char.IsAsciiDigit(chars[i])) i++;
                        if (start == i || !int.TryParse(chars[start..i], NumberStyles.None, CultureInfo.InvariantCulture, out var o) || o > 8)
                            throw Error(line, col, "'o' needs an octave 0..8");
                        Add(OpKind.Octave, col, value: o);
                        continue;
                    }
                    case '>' or '<':
                        Add(OpKind.OctaveStep, col, value: c == '>' ? 1 : -1);
                        i++;
                        continue;
                    case 'l' or 'L':
                    {
                        i++;
                        var divisor = ReadLength(chars, ref i, allowNone: false)!.Value;
                        var dots = ReadDots(chars, ref i);
                        Add(OpKind.Length, col, divisor: divisor, dots: dots);
                        continue;
                    }
                    case '&':
                        Add(OpKind.Tie, col);
                        i++;
                        continue;
                    case '|':
                        Add(OpKind.Bar, col);
                        i++;
                        continue;
                    case '$':
                        if (!_loops) throw Error(line, col, "'$' marks where a looping piece continues; add 'loop' before the first voice");
                        if (_open.Count > 0) throw Error(line, col, "'$' cannot be inside a repeat");
                        Add(OpKind.LoopPoint, col);
                        i++;
                        continue;
                    case '[':
                        if (_open.Count >= limits.MaxDepth)
                            throw Error(line, col, $"repeats nest {limits.MaxDepth} deep at most");
                        _open.Add((_ops.Count, -1));
                        _deepest = Math.Max(_deepest, _open.Count);
                        Add(OpKind.Open, col);
                        i++;
                        continue;
                    case ':':
                    {
                        if (_open.Count == 0) throw Error(line, col, "':' belongs inside '[ ... ]'");
                        var (open, colon) = _open[^1];
                        if (colon >= 0) throw Error(line, col, "a repeat has one ':' at most");
                        _open[^1] = (open, _ops.Count);
                        Add(OpKind.Colon, col);
                        i++;
                        continue;
                    }
                    case ']':
                    {
                        if (_open.Count == 0) throw Error(line, col, "']' without '['");
                        i++;
                        var start = i;
                        while (i < chars.Length && char.IsAsciiDigit(chars[i])) i++;
                        var count = 2;
                        if (start < i && (!int.TryParse(chars[start..i], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count is < 1 or > 99))
                            throw Error(line, start + 1, "a repeat count is 1..99");
                        var (open, colon) = _open[^1];
                        _open.RemoveAt(_open.Count - 1);
                        var close = _ops.Count;
                        _ops[open].Value = close;
                        if (colon >= 0) _ops[colon].Value = close;
                        Add(OpKind.Close, col, value: count);
                        continue;
                    }
                    default:
                        throw Error(line, col, $"unexpected '{Excerpt([c])}' in notes");
                }
            }
        }

        private int? ReadLength(ReadOnlySpan<char> chars, ref int i, bool allowNone)
        {
            var start = i;
            while (i < chars.Length && char.IsAsciiDigit(chars[i])) i++;
            if (start == i)
            {
                if (allowNone) return null;
                throw Error(_lineNo, start + 1, "expected a note length such as 4 or 8");
            }
            if (!int.TryParse(chars[start..i], NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                || n is < 1 or > 256 || ChiptuneSong.WholeTicks % n != 0)
                throw Error(_lineNo, start + 1, $"'{Excerpt(chars[start..i])}' is not a note length (1, 2, 3, 4, 6, 8, 12, 16, 24, 32, 64 ...)");
            return n;
        }

        private static int ReadDots(ReadOnlySpan<char> chars, ref int i)
        {
            var dots = 0;
            while (i < chars.Length && chars[i] == '.') { dots++; i++; }
            return dots;
        }

        // ---- measuring a voice without playing it ----

        private Measure[]? _levels, _bodies;

        /// <summary>What the steps from <paramref name="from"/> up to <paramref name="to"/> (whole repeats only) do to time.</summary>
        private Measure MeasureOf(int from, int to)
        {
            var size = _deepest + 1;
            if (_levels == null || _levels.Length < size) (_levels, _bodies) = (new Measure[size], new Measure[size]);
            var levels = _levels;
            var bodies = _bodies!;
            var depth = 0;
            levels[0] = default;
            for (var pc = from; pc < to; pc++)
            {
                var op = _ops[pc];
                ref var m = ref levels[depth];
                switch (op.Kind)
                {
                    case OpKind.Open:
                        depth++;
                        levels[depth] = default;
                        bodies[depth] = default;
                        bodies[depth].Steps = -1; // no ':' yet
                        break;
                    case OpKind.Colon:
                        bodies[depth] = m;
                        m = default;
                        break;
                    case OpKind.Close:
                    {
                        var repeat = bodies[depth].Steps < 0
                            ? Measure.Repeat(m, default, op.Value)
                            : Measure.Repeat(bodies[depth], m, op.Value);
                        depth--;
                        levels[depth] = levels[depth].Then(repeat);
                        break;
                    }
                    case OpKind.Note or OpKind.Rest:
                        m.Steps = SatAdd(m.Steps, 1);
                        if (op.Divisor > 0) m.Fixed = SatAdd(m.Fixed, Dotted(ChiptuneSong.WholeTicks / op.Divisor, op.Dots));
                        else if (m.SetsLength) m.Fixed = SatAdd(m.Fixed, Dotted(m.LengthAfter, op.Dots));
                        else if (op.Dots <= MaxDots) m.Loose[op.Dots] = SatAdd(m.Loose[op.Dots], 1);
                        break;
                    case OpKind.Length:
                        m.Steps = SatAdd(m.Steps, 1);
                        m.SetsLength = true;
                        m.LengthAfter = Dotted(ChiptuneSong.WholeTicks / op.Divisor, op.Dots);
                        break;
                    default:
                        m.Steps = SatAdd(m.Steps, 1);
                        break;
                }
            }
            return levels[0];
        }

        private string TooLong => $"the piece is longer than {limits.Describe()}";

        private string TooMany => $"the piece plays too many notes and commands (at most {limits.MaxEvents} in all voices, repeats played out)";

        /// <summary>
        /// Throws at the first step of <paramref name="voice"/> that would go past the length or
        /// the steps allowed, found by measuring: a repeat that fits is passed over whole, and
        /// the search goes down only into the one pass that does not fit.
        /// </summary>
        private void ThrowWhereItGoesTooFar(VoiceSource voice, long steps, long maxTicks)
        {
            long position = 0, length = ChiptuneSong.WholeTicks / 4;
            int from = voice.Start, to = voice.End;
            bool Fits(in Measure m) => SatAdd(steps, m.Steps) <= limits.MaxEvents && SatAdd(position, m.TicksFrom(length)) <= maxTicks;
            void Pass(in Measure m)
            {
                steps = SatAdd(steps, m.Steps);
                position = SatAdd(position, m.TicksFrom(length));
                length = m.LengthFrom(length);
            }

            var inside = true;
            while (inside)
            {
                inside = false;
                for (var pc = from; pc < to && !inside; pc++)
                {
                    var op = _ops[pc];
                    if (op.Kind == OpKind.Open)
                    {
                        var close = op.Value;
                        var whole = MeasureOf(pc, close + 1);
                        if (Fits(whole))
                        {
                            Pass(whole);
                            pc = close;
                            continue;
                        }
                        if (++steps > limits.MaxEvents) throw Error(op, TooMany);
                        var colon = -1;
                        for (var k = pc + 1; k < close; k++)
                        {
                            if (_ops[k].Kind == OpKind.Open) k = _ops[k].Value;
                            else if (_ops[k].Kind == OpKind.Colon) { colon = k; break; }
                        }
                        var bodyEnd = colon >= 0 ? colon : close;
                        var body = MeasureOf(pc + 1, bodyEnd);
                        var tail = colon >= 0 ? MeasureOf(colon + 1, close) : default;
                        var count = _ops[close].Value;
                        for (var pass = 1; pass <= count && !inside; pass++)
                        {
                            if (!Fits(body)) (from, to, inside) = (pc + 1, bodyEnd, true);
                            else
                            {
                                Pass(body);
                                if (pass < count && colon >= 0)
                                {
                                    if (!Fits(tail)) (from, to, inside) = (colon + 1, close, true);
                                    else Pass(tail);
                                }
                            }
                        }
                        pc = close;
                        continue;
                    }
                    if (++steps > limits.MaxEvents) throw Error(op, TooMany);
                    switch (op.Kind)
                    {
                        case OpKind.Note or OpKind.Rest:
                            position = SatAdd(position, Dotted(op.Divisor > 0 ? ChiptuneSong.WholeTicks / op.Divisor : length, op.Dots));
                            if (position > maxTicks) throw Error(op, TooLong);
                            break;
                        case OpKind.Length:
                            length = Dotted(ChiptuneSong.WholeTicks / op.Divisor, op.Dots);
                            break;
                    }
                }
            }
            // The measure of the whole said it does not fit, so one of its steps must have gone too far.
            throw Error(voice.Line, voice.Column, steps > limits.MaxEvents ? TooMany : TooLong);
        }

        // ---- playing the steps through ----

        private record struct RawNote(long Start, long Ticks, int Pitch, double Slide, Settings Settings, int Line, int Column);

        private sealed class Run(Settings settings)
        {
            public readonly Settings Settings = settings;
            public Settings? Shared; // the copy of Settings the notes since the last setting refer to
            public int Octave = 4;
            public long DefaultLength = ChiptuneSong.WholeTicks / 4;
            public long Position;
            public long? LoopTick;
            public Op? LoopItem;
            public Op? OpenTie;
            public readonly List<RawNote> Notes = new();
        }

        private ChiptuneSong Build()
        {
            var spt = ChiptuneSong.SamplesPerTick(_tempo);
            var maxTicks = (long)(limits.MaxSeconds * ChiptuneSong.SampleRate / spt);
            var runs = new List<(VoiceSource source, Run run)>();
            long steps = 0;
            foreach (var v in _voices)
            {
                var measure = MeasureOf(v.Start, v.End);
                if (SatAdd(steps, measure.Steps) > limits.MaxEvents || measure.TicksFrom(ChiptuneSong.WholeTicks / 4) > maxTicks)
                    ThrowWhereItGoesTooFar(v, steps, maxTicks);
                var run = new Run(new Settings(v.Wave));
                Play(v, run, ref steps, maxTicks);
                if (run.OpenTie is { } open) throw Error(open, "'&' is not followed by a note");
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
                            $"voice '{Excerpt(source.Name)}' lasts {Where(run.Position)} but voice '{Excerpt(longest.Name)}' lasts {Where(total)}; every voice of a loop must last equally long");
                }
                loopTick = first.run.LoopTick;
                foreach (var (source, run) in runs)
                {
                    if (run.LoopTick == loopTick) continue;
                    if (run.LoopItem is { } item)
                        throw Error(item,
                            $"'$' is at {Where(run.LoopTick!.Value)} but voice '{Excerpt(first.source.Name)}' has the loop start at {(loopTick is { } t ? Where(t) : "the beginning")}");
                    throw Error(source.Line, source.Column,
                        $"voice '{Excerpt(source.Name)}' has no '$' but voice '{Excerpt(first.source.Name)}' has one at {Where(loopTick!.Value)}");
                }
                if (total == 0) throw Error(_voices[0].Line, _voices[0].Column, "a looping piece needs notes or rests");
                if (loopTick >= total) throw Error(runs[0].run.LoopItem!.Value, "'$' must come before the end");
            }

            int length = 0, loopStart = 0;
            if (_loops)
            {
                length = (int)Math.Round(total * spt);
                loopStart = (int)Math.Round((loopTick ?? 0) * spt);
            }

            var voices = new List<ChiptuneVoice>();
            var lastEnd = 0;
            ChiptuneNote? lastToFade = null;
            long work = 0;
            var pulses = 0;
            var noises = 0;
            for (var index = 0; index < runs.Count; index++)
            {
                var (source, run) = runs[index];
                var place = DefaultPan(index, source.Wave, ref pulses, ref noises);
                var notes = new List<ChiptuneNote>(run.Notes.Count);
                foreach (var n in run.Notes)
                {
                    var s = n.Settings;
                    var start = (int)Math.Round(n.Start * spt);
                    var heldEnd = (int)Math.Round((n.Start + n.Ticks * s.Gate) * spt);
                    var envelope = new ChiptuneEnvelope(
                        Math.Max(MinEdgeSamples, (int)Math.Round(s.Attack * ChiptuneSong.SampleRate)),
                        Math.Max(MinEdgeSamples, (int)Math.Round(s.Decay * ChiptuneSong.SampleRate)),
                        s.Sustain,
                        Math.Max(MinEdgeSamples, (int)Math.Round(s.Release * ChiptuneSong.SampleRate)));
                    notes.Add(new ChiptuneNote(start, Math.Max(1, heldEnd - start), n.Pitch, n.Slide, s.Wave, s.Volume, envelope, s.Vibrato, n.Line, n.Column,
                        Pan: double.IsNaN(s.Pan) ? place : s.Pan));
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
                    var end = notes[k].Start + notes[k].Audible;
                    if (end > lastEnd) (lastEnd, lastToFade) = (end, notes[k]);
                    work += notes[k].Audible;
                }
                if (work > limits.MaxRenderWork)
                    throw Error(source.Line, source.Column,
                        $"too much to render: with voice '{Excerpt(source.Name)}' the notes sound for {work} samples in all, more than {limits.MaxRenderWork} (use fewer voices or a shorter piece)");
                voices.Add(new ChiptuneVoice(source.Name, source.Wave, source.KeepsScale, notes, run.Position));
            }

            if (!_loops)
            {
                if (voices.All(v => v.Notes.Count == 0)) throw Error(_voices[0].Line, _voices[0].Column, "the piece has no notes");
                length = lastEnd + (int)Math.Round(_tail * ChiptuneSong.SampleRate);
                if (length > limits.MaxSamples)
                {
                    var seconds = $"{Fmt(length / (double)ChiptuneSong.SampleRate)} s with its last note faded";
                    if (lastEnd <= limits.MaxSamples && _tailLine > 0)
                        throw Error(_tailLine, _tailColumn, $"{TooLong} ({seconds} and its tail)");
                    throw Error(lastToFade!.Line, lastToFade.Column, $"{TooLong} ({seconds})");
                }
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

        /// <summary>Plays a voice's steps in order, repeats by jumping back: no nesting, so no recursion.</summary>
        private void Play(VoiceSource voice, Run run, ref long steps, long maxTicks)
        {
            var passes = new List<(int Open, int Pass)>();
            var pc = voice.Start;
            while (pc < voice.End)
            {
                var op = _ops[pc];
                switch (op.Kind)
                {
                    case OpKind.Colon:
                        // What follows ':' is left out on the last pass.
                        pc = passes[^1].Pass == _ops[op.Value].Value ? op.Value : pc + 1;
                        continue;
                    case OpKind.Close:
                    {
                        var (open, pass) = passes[^1];
                        if (pass < op.Value)
                        {
                            passes[^1] = (open, pass + 1);
                            pc = open + 1;
                        }
                        else
                        {
                            passes.RemoveAt(passes.Count - 1);
                            pc++;
                        }
                        continue;
                    }
                }
                if (++steps > limits.MaxEvents) throw Error(op, TooMany);
                switch (op.Kind)
                {
                    case OpKind.Open:
                        passes.Add((pc, 1));
                        break;
                    case OpKind.Note or OpKind.Rest:
                        PlayNote(voice, op, run);
                        if (run.Position > maxTicks) throw Error(op, TooLong);
                        break;
                    case OpKind.Octave or OpKind.OctaveStep:
                    {
                        var octave = op.Kind == OpKind.OctaveStep ? run.Octave + op.Value : op.Value;
                        if (octave is < 0 or > 8) throw Error(op, $"octave {octave} is outside 0..8");
                        run.Octave = octave;
                        break;
                    }
                    case OpKind.Length:
                        run.DefaultLength = Ticks(op, ChiptuneSong.WholeTicks / op.Divisor);
                        break;
                    case OpKind.Tie:
                        if (run.Notes.Count == 0 || run.OpenTie != null || run.Notes[^1].Start + run.Notes[^1].Ticks != run.Position)
                            throw Error(op, "'&' must follow a note");
                        run.OpenTie = op;
                        break;
                    case OpKind.Bar:
                        if (run.Position % BarTicks != 0)
                            throw Error(op, $"bar line at {Where(run.Position)} is not at the end of a bar");
                        break;
                    case OpKind.LoopPoint:
                        if (run.LoopItem != null) throw Error(op, "'$' is given twice in this voice");
                        if (run.OpenTie is { } tie) throw Error(tie, "a tie cannot cross the loop start");
                        run.LoopItem = op;
                        run.LoopTick = run.Position;
                        break;
                    case OpKind.Setting:
                        if (run.OpenTie is { } open) throw Error(open, "'&' is not followed by a note");
                        run.Settings.Apply((SettingKind)op.Letter, CollectionsMarshal.AsSpan(_numbers).Slice(op.Value, NumbersOf((SettingKind)op.Letter)));
                        run.Shared = null;
                        break;
                }
                pc++;
            }
        }

        private long Ticks(in Op op, long baseTicks)
        {
            var total = baseTicks;
            var add = baseTicks;
            for (var d = 0; d < op.Dots; d++)
            {
                if (add % 2 != 0) throw Error(op, "too many dots for this length");
                add /= 2;
                total += add;
            }
            return total;
        }

        private void PlayNote(VoiceSource voice, in Op n, Run run)
        {
            var ticks = Ticks(n, n.Divisor > 0 ? ChiptuneSong.WholeTicks / n.Divisor : run.DefaultLength);
            if (n.Kind == OpKind.Rest)
            {
                if (run.OpenTie is { } open) throw Error(open, "a tie must join two notes of one pitch, not a rest");
                run.Position += ticks;
                return;
            }
            var s = run.Settings;
            var pitch = 12 * (run.Octave + 1) + LetterClass[n.Letter] + n.Accidental + s.Transpose;
            if (pitch is < 0 or > 127) throw Error(n, $"note {pitch} is outside the playable range 0..127");
            if (voice.KeepsScale && !_scale!.Contains(pitch % 12))
                throw Error(n,
                    $"{PitchNames[pitch % 12]} is not in the {_scaleText} scale ({string.Join(" ", Enumerable.Range(0, 12).Where(_scale.Contains).Select(p => PitchNames[p]))}) of voice '{Excerpt(voice.Name)}'");
            if (run.OpenTie is { } tie)
            {
                var last = run.Notes[^1];
                if (last.Pitch != pitch) throw Error(tie, "a tie must join two notes of one pitch");
                if (n.Value >= 0) throw Error(n, "a slide belongs on the first note of a tie");
                run.Notes[^1] = last with { Ticks = last.Ticks + ticks };
                run.OpenTie = null;
            }
            else
            {
                run.Shared ??= s.Copy();
                run.Notes.Add(new RawNote(run.Position, ticks, pitch, n.Value >= 0 ? _numbers[n.Value] : 0, run.Shared, n.Line, n.Column));
            }
            run.Position += ticks;
        }

        private static string Fmt(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
