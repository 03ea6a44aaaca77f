/*
 * Records frames of input into memory with SessionRecorder, reads them back with SessionLogReader
 * or SessionLog.Check, and compares the two. RandomFrames makes the input, Record and Read do the
 * round trip, and FrameInput.Text is the form in which frames are compared. For the damage tests,
 * Blocks finds the parts of a sound log, Flip and slicing spoil it, and Crafted builds logs whose
 * checksums are right but whose payloads may be wrong. These helpers know the byte layout
 * themselves, so a change of the format must be made here too. The last test works with real files
 * in a temporary folder.
 */
using System.Buffers.Binary;
using System.Numerics;
using Vorlo.Engine;

namespace Vorlo.Tests.Engine;

/// <summary>The session log: what it keeps, how small it stays, which logs are kept, and every way a damaged one is refused.</summary>
public class SessionLogTests
{
    /// <summary>One frame of input as the recorder saw it.</summary>
    private sealed record FrameInput(long StepUnits, Key[] Keys, GamepadButton[] Buttons, Vector2 Stick, bool Pad, Key[] Taps)
    {
        /// <summary>
        /// Frames are compared by this text because record equality compares arrays by reference.
        /// Keys, buttons and taps are sorted, so the order in which a set lists them does not
        /// matter.
        /// </summary>
        public string Text => $"{StepUnits} [{string.Join(",", Keys.Order())}] [{string.Join(",", Buttons.Order())}] {Stick} {Pad} [{string.Join(",", Taps.Order())}]";
    }

    /// <summary>Frames of seeded random input: long quiet stretches, bursts of keys and buttons, stick moves and taps.</summary>
    private static List<FrameInput> RandomFrames(int seed, int count)
    {
        // The same seed gives the same frames on each run, so a failure can be repeated.
        var rng = new SeededRandom(seed);
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var buttons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();
        var down = new HashSet<Key>();
        var pressed = new HashSet<GamepadButton>();
        var stick = Vector2.Zero;
        var pad = false;
        long step = 16_667;
        var frames = new List<FrameInput>();
        for (var i = 0; i < count; i++)
        {
            // Out of each 700 frames the first 400 may change and the last 300 hold everything
            // still, which gives the recorder long runs to pack.
            var quiet = i % 700 >= 400;
            var taps = Array.Empty<Key>();
            if (!quiet)
            {
                // One busy frame in four gets a new step: a third of these lie anywhere below 0.2
                // seconds, the rest within about 900 microseconds of a 60th of a second.
                if (rng.Range(0, 4) == 0) step = rng.Range(0, 3) == 0 ? rng.Range(0, 200_000) : 16_667 + rng.Range(-900, 900);
                // Add returns false for a key already held, which is then released, so each pick
                // toggles a key. Buttons work the same way.
                if (rng.Range(0, 3) == 0) { var k = keys[rng.Range(0, keys.Length)]; if (!down.Add(k)) down.Remove(k); }
                if (rng.Range(0, 6) == 0) { var b = buttons[rng.Range(0, buttons.Length)]; if (!pressed.Add(b)) pressed.Remove(b); }
                if (rng.Range(0, 5) == 0) stick = new Vector2(rng.Range(-1f, 1f), rng.Range(-1f, 1f));
                if (rng.Range(0, 50) == 0) pad = !pad;
                if (rng.Range(0, 8) == 0) taps = [keys[rng.Range(0, keys.Length)], keys[rng.Range(0, keys.Length)]];
            }
            // The sets are copied because they go on changing in later frames. Taps lose their
            // duplicates and the keys already held, so the tap list names only keys that are not
            // down.
            frames.Add(new FrameInput(step, down.ToArray(), pressed.ToArray(), stick, pad, taps.Distinct().Where(t => !down.Contains(t)).ToArray()));
        }
        return frames;
    }

    private static byte[] Record(IReadOnlyList<FrameInput> frames, int seed = 7, byte[]? settings = null, long maxBytes = SessionRecorder.DefaultMaxBytes, List<double>? steps = null)
    {
        var stream = new MemoryStream();
        // The recorder must be disposed before the bytes are taken, since closing it completes the
        // log with its end marker. MemoryStream.ToArray still works on a closed stream.
        using (var recorder = new SessionRecorder(stream, "test", seed, settings ?? [], maxBytes))
        {
            var state = new InputState();
            foreach (var f in frames)
            {
                state.Update(f.Keys, f.Buttons, f.Stick, f.Pad, f.Taps);
                // The added 0.4 microseconds is less than half a unit, so the recorder must round
                // back to StepUnits. The step it returns is the one the game should run on, and
                // steps collects it for checking.
                var step = recorder.OnFrame(state, f.StepUnits / 1e6 + 0.0000004);
                steps?.Add(step);
            }
        }
        return stream.ToArray();
    }

    private static List<FrameInput> Read(byte[] log, out SessionLogReader reader)
    {
        reader = new SessionLogReader(new MemoryStream(log), "test.vsession");
        var frames = new List<FrameInput>();
        // Next moves to the following frame and returns false at the end of the log, after which
        // the caller can still ask the reader for the header and end reason.
        while (reader.Next())
            frames.Add(new FrameInput(reader.StepUnits, reader.KeysDown.ToArray(), reader.ButtonsDown.ToArray(), reader.Stick, reader.GamepadConnected, reader.KeysTapped.ToArray()));
        return frames;
    }

    [Fact]
    public void EveryFrameReadsBackAsItWasRecorded()
    {
        var frames = RandomFrames(11, 5_000);
        var settings = "{\"config_timescale\":{\"float\":2}}"u8.ToArray();
        var steps = new List<double>();
        var log = Record(frames, seed: -123456, settings: settings, steps: steps);

        var back = Read(log, out var reader);
        Assert.Equal(frames.Count, back.Count);
        for (var i = 0; i < frames.Count; i++)
            Assert.True(frames[i].Text == back[i].Text, $"frame {i + 1}: recorded {frames[i].Text}, read {back[i].Text}");
        Assert.Equal(-123456, reader.Header.Seed);
        Assert.Equal(settings, reader.Header.Settings);
        Assert.Equal(SessionEnd.Closed, reader.EndReason);
        // The game ran on the rounded steps the log keeps.
        Assert.Equal(frames.Select(f => f.StepUnits / 1e6), steps);
        Assert.Equal(frames.Count, SessionLog.Check(new MemoryStream(log), "test").Frames);
    }

    [Fact]
    public void FramesWhereNothingChangesTakeAlmostNoRoom()
    {
        // With 60 frames to a block, these 36,000 frames make 600 blocks. Each takes 7 bytes of
        // head, 4 of checksum and about 1 for the run, so some 7,200 bytes in all, under the limit
        // of 9,600 checked below.
        var idle = Enumerable.Repeat(new FrameInput(16_667, [], [], Vector2.Zero, false, []), 36_000).ToList();
        var log = Record(idle);
        // Ten minutes at 60 frames: a byte a second and the blocks' own bytes.
        Assert.True(log.Length < 36_000 / 60 * 16, $"{log.Length} bytes");
        Assert.Equal(idle.Count, Read(log, out _).Count);

        var busy = RandomFrames(3, 36_000);
        var busyLog = Record(busy);
        Assert.True(busyLog.Length < busy.Count * 4, $"{busyLog.Length} bytes for {busy.Count} busy frames");
    }

    /// <summary>
    /// A 60th of a second is 16,666.67 microseconds and rounds to 16,667. Negative and NaN steps
    /// become 0, huge ones are capped at MaxStepUnits, and the last two rows sit on either side of
    /// half a unit.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 16_667)]
    [InlineData(0, 0)]
    [InlineData(-0.5, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(1e9, SessionLog.MaxStepUnits)]
    [InlineData(0.0000004, 0)]
    [InlineData(0.0000006, 1)]
    public void StepsAreKeptInWholeMicroseconds(double seconds, long units)
    {
        Assert.Equal(units, SessionLog.ToUnits(seconds));
    }

    [Fact]
    public void TheChecksumIsTheCommonCrc32() => Assert.Equal(0xCBF43926u, SessionLog.Crc("123456789"u8));

    [Fact]
    public void ALogThatReachesItsSizeLimitEndsThereAndSaysSo()
    {
        // The step now changes only when the number of held keys does.
        var frames = RandomFrames(5, 3_000).Select(f => f with { StepUnits = 16_000 + f.Keys.Length }).ToList();
        // Recent lines are shared by the whole process, so they are cleared before the test counts
        // its own.
        Log.ClearRecent();
        var log = Record(frames, maxBytes: 2_000);
        var summary = SessionLog.Check(new MemoryStream(log), "cut");
        Assert.Equal(SessionEnd.SizeLimit, summary.End);
        // The log is cut between blocks, never inside one, so the frame count is a whole number of
        // blocks. It must also be below the number offered, or the limit was not reached.
        Assert.True(summary.Frames > 0 && summary.Frames < frames.Count && summary.Frames % SessionLog.FramesPerBlock == 0, summary.Frames.ToString());
        // The limit covers the whole log, with its header and end marker.
        Assert.True(log.Length <= 2_000);
        Assert.Single(Log.RecentLines, l => l.Contains("size limit"));
        var back = Read(log, out _);
        Assert.Equal(frames.Take(back.Count).Select(f => f.Text), back.Select(f => f.Text));
    }

    [Fact]
    public void ALogThatCannotBeWrittenStopsRecordingWithOneLineAndTheGameGoesOn()
    {
        var stream = new FailingStream();
        Log.ClearRecent();
        var recorder = new SessionRecorder(stream, "disk-full", 1, []);
        var state = new InputState();
        for (var i = 0; i < 500; i++)
        {
            // The key goes down and up on alternate frames, so no two neighbouring frames are
            // alike and the recorder has data to write all along.
            state.Update(i % 2 == 0 ? [Key.A] : [], [], Vector2.Zero, false);
            // The frame step must come back unchanged even after writing has failed, because the
            // game runs on it.
            Assert.Equal(0.016, recorder.OnFrame(state, 0.016));
        }
        recorder.Dispose();
        Assert.False(recorder.IsRecording);
        Assert.Single(Log.RecentLines, l => l.StartsWith("[error]") && l.Contains("disk-full"));
    }

    private sealed class FailingStream : MemoryStream
    {
        /// <summary>
        /// Only the span overload throws. Writes through the byte array overload would succeed, so
        /// the test relies on the recorder writing spans.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("no space left on device");
    }

    // ------------------------------------------------------------------ damaged and truncated logs

    private static readonly byte[] Good = Record(RandomFrames(21, 200).Select(f => f with { Pad = false }).ToList());

    /// <summary>Offsets of the good log: the header's end and the start of each block and of the end marker.</summary>
    private static List<int> Blocks(byte[] log)
    {
        // The header has 17 fixed bytes, the last four of them the length of the variable part,
        // then that part and a 4-byte checksum. With a length of 0 the first block starts at 21.
        var at = 17 + BinaryPrimitives.ReadInt32LittleEndian(log.AsSpan(13)) + 4;
        var starts = new List<int> { at };
        while (log[at] == (byte)'F')
        {
            // A block is 'F', a 2-byte frame count, a 4-byte payload length, the payload and a
            // 4-byte checksum. The walk stops at the first byte that is not 'F', so it expects a
            // sound log.
            at += 7 + BinaryPrimitives.ReadInt32LittleEndian(log.AsSpan(at + 3)) + 4;
            starts.Add(at);
        }
        return starts;
    }

    /// <summary>A log made of the good header and the given blocks of frames (payloads), each sealed with its checksum.</summary>
    private static byte[] Crafted(params (int frames, byte[] payload)[] blocks)
    {
        var head = Good.AsSpan(0, Blocks(Good)[0]).ToArray();
        var bytes = new List<byte>(head);
        var total = 0L;
        foreach (var (frames, payload) in blocks)
        {
            var block = new byte[7 + payload.Length + 4];
            block[0] = (byte)'F';
            BinaryPrimitives.WriteUInt16LittleEndian(block.AsSpan(1), (ushort)frames);
            BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(3), (uint)payload.Length);
            payload.CopyTo(block, 7);
            // The checksum covers the head and payload but not itself. Because it is right, a bad
            // payload gets past it and must be caught by the decoding.
            BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(block.Length - 4), SessionLog.Crc(block.AsSpan(0, block.Length - 4)));
            bytes.AddRange(block);
            total += frames;
        }
        // The end marker is 'E', one byte left at 0 here, the 8-byte total of frames and a
        // checksum over those ten bytes.
        var end = new byte[14];
        end[0] = (byte)'E';
        BinaryPrimitives.WriteInt64LittleEndian(end.AsSpan(2), total);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(10), SessionLog.Crc(end.AsSpan(0, 10)));
        bytes.AddRange(end);
        return bytes.ToArray();
    }

    private static byte[] Flip(byte[] log, int at)
    {
        // Works on a copy, since the log passed in is usually the shared good one. Changing a
        // single bit is enough to break a checksum.
        var copy = (byte[])log.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    /// <summary>
    /// Frames count from 1, so with 60 to a block the second block starts at 61 and the third at
    /// 121. In crafted payloads a byte from 0x80 up is a run of unchanged frames, its low bits one
    /// less than the length: 0x83 is 4 frames. A smaller byte flags what follows: 0x01 step, 0x02
    /// keys, 0x04 buttons, 0x08 stick. Thus 0x02, 2, 5, 5 lists two keys, both code 5. The last row
    /// seals its wrong total with a new checksum, so the count check itself is reached.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, long, string> Damaged => new()
    {
        // what was done to the log, the damaged log, the frame named (0: the header), what the message says
        { "empty", () => [], 0, "not a session log" },
        { "another kind of file", () => "{\"bindings\":[]}"u8.ToArray(), 0, "not a session log" },
        { "a later version", () => { var c = (byte[])Good.Clone(); c[8] = 2; return c; }, 0, "version 2, expected version 1 (written by a newer game)" },
        { "cut inside the header", () => Good[..12], 0, "truncated: the header ends after 12 bytes" },
        { "a seed byte changed", () => Flip(Good, 10), 0, "the header fails its checksum" },
        { "cut inside the second block", () => Good[..(Blocks(Good)[1] + 20)], 61, "truncated: the log ends inside the block of frames from 61" },
        { "cut after the second block", () => Good[..Blocks(Good)[2]], 121, "truncated: the log stops after frame 120 without its end marker" },
        { "cut inside a block's head", () => Good[..(Blocks(Good)[2] + 3)], 121, "truncated: the log ends inside the head of a block" },
        { "a byte of the third block changed", () => Flip(Good, Blocks(Good)[2] + 9), 121, "the block of frames 121..180 fails its checksum" },
        { "the end marker changed", () => Flip(Good, Good.Length - 6), 201, "the end marker fails its checksum" },
        { "cut inside the end marker", () => Good[..^3], 201, "truncated: the log ends inside its end marker" },
        { "bytes after the end", () => [.. Good, 0], 201, "bytes after the end marker" },
        { "a stray byte for a block", () => { var c = (byte[])Good.Clone(); c[Blocks(Good)[1]] = 0x7A; return c; }, 61, "byte 0x7A, expected a block of frames ('F') or the end marker ('E')" },
        { "reserved flags", () => Crafted((1, [0x40])), 1, "frame flags 0x40" },
        { "key code 0", () => Crafted((2, [0x80, 0x02, 1, 0])), 2, "key code 0, expected a key" },
        { "a key that does not exist", () => Crafted((1, [0x02, 1, 0x7F])), 1, "key code 127, expected a key" },
        { "a key given twice", () => Crafted((1, [0x02, 2, 5, 5])), 1, "key code 5 given twice" },
        { "a button that does not exist", () => Crafted((1, [0x04, 1, 60])), 1, "button code 60, expected a button" },
        { "a run past its block", () => Crafted((3, [0x83])), 1, "a run of 4 frames, expected at most the 3 left in its block" },
        { "a negative step", () => Crafted((1, [0x01, 0x03])), 1, "a time step of -2 microseconds" },
        { "the stick out of range", () => Crafted((1, [0x08, 0, 0, 0, 0x40, 0, 0, 0, 0])), 1, "stick (2, 0), expected each axis within -1..1" },
        { "a block shorter than its frames", () => Crafted((2, [0x80, 0x02])), 2, "the block ends inside this frame" },
        { "a block longer than its frames", () => Crafted((1, [0x80, 0x80]), (1, [0x80])), 1, "has 1 bytes more than its frames" },
        { "the end counts other frames", () => { var c = Crafted((2, [0x81])); BinaryPrimitives.WriteInt64LittleEndian(c.AsSpan(c.Length - 12), 5); BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(c.Length - 4), SessionLog.Crc(c.AsSpan(c.Length - 14, 10))); return c; }, 3, "the end marker counts 5 frames, the log holds 2" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedOrTruncatedLogIsRefusedNamingTheFrame(string what, Func<byte[]> damage, long frame, string said)
    {
        var log = damage();
        var e = Assert.Throws<SessionLogException>(() => SessionLog.Check(new MemoryStream(log), "s.vsession"));
        Assert.Equal(frame, e.Frame);
        // Frame 0 stands for the header, which has its own wording in place of a frame number.
        Assert.StartsWith(frame == 0 ? "s.vsession: header: " : $"s.vsession: frame {frame}: ", e.Message);
        Assert.True(e.Message.Contains(said, StringComparison.Ordinal), $"{what}: {e.Message}");
        // The message must stay on one line.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void TheCraftedLogsAreSoundWhereTheyAreNotDamaged()
    {
        // Shows that Crafted itself builds valid logs, so the refusals above come from the
        // payloads. 0x82 is a run of 3; the second block holds one frame with J down and a run of
        // 1, which makes 5 frames.
        var summary = SessionLog.Check(new MemoryStream(Crafted((3, [0x82]), (2, [0x02, 1, (byte)Key.J, 0x80]))), "ok");
        Assert.Equal(5, summary.Frames);
        Assert.Equal(200, SessionLog.Check(new MemoryStream(Good), "good").Frames);
        Assert.Equal(5, Blocks(Good).Count); // four blocks and the end marker
    }

    // ------------------------------------------------------------------ the logs kept

    [Fact]
    public void OnlyTheNewestLogsAreKeptAndTheNextOneIsNumberedAfterThem()
    {
        var folder = Directory.CreateTempSubdirectory("vorlo-sessions-").FullName;
        try
        {
            // Written out of order, and with numbers past 9, so the result cannot depend on the
            // order of creation.
            foreach (var n in new[] { 3, 1, 12, 7, 9, 10, 11 }) File.WriteAllText(Path.Combine(folder, $"session-{n:D6}.vsession"), "");
            // This file and the next do not fit the numbered pattern, so they must be neither
            // counted nor deleted.
            File.WriteAllText(Path.Combine(folder, "vorlo.log"), "");
            File.WriteAllText(Path.Combine(folder, "session-notes.vsession"), "");

            // The limit counts the log about to be made: with keep at 5 the four newest stay, 1, 3
            // and 7 are deleted, and the new number is the highest plus one.
            var next = SessionLogFiles.Next(folder, keep: 5);

            Assert.Equal("session-000013.vsession", Path.GetFileName(next));
            Assert.Equal(["session-000009.vsession", "session-000010.vsession", "session-000011.vsession", "session-000012.vsession"],
                SessionLogFiles.Existing(folder).Select(Path.GetFileName));
            Assert.True(File.Exists(Path.Combine(folder, "vorlo.log")));
            Assert.True(File.Exists(Path.Combine(folder, "session-notes.vsession")));

            // The subfolder does not exist yet, so StartIn has to create it, and numbering starts
            // at 1 there.
            var recorder = SessionRecorder.StartIn(Path.Combine(folder, "new"), 5, []);
            Assert.NotNull(recorder);
            // Disposing first completes the file, which must then pass the check even with no
            // frames in it.
            recorder.Dispose();
            Assert.Equal(0, SessionLog.Check(recorder.Name).Frames);
            Assert.Equal("session-000001.vsession", Path.GetFileName(recorder.Name));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
