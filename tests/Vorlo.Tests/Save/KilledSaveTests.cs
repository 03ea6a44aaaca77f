using System.Diagnostics;
using System.Globalization;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;

namespace Vorlo.Tests.Save;

/// <summary>
/// A real process saving the game over and over (tests/Vorlo.SaveWriter), killed at moments drawn from a seed:
/// the slot it writes always loads, by the game's own rules, as one whole save, the last it finished or the one
/// it was writing.
/// </summary>
public sealed class KilledSaveTests : IDisposable
{
    // Must match the writer: the keys each save adds.
    private const int KeysPerSave = 10;

    private readonly string _root = Directory.CreateTempSubdirectory("vorlo-killed-save-").FullName;

    private string Profile => Path.Combine(_root, "profile");

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    // The writer with its input kept open: it ends by itself when the input closes.
    private Process StartWriter(int first)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Vorlo.SaveWriter.dll");
        Assert.True(File.Exists(dll), $"the writer is not built beside the tests: {dll}");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(RepoPaths.Content);
        info.ArgumentList.Add(Profile);
        info.ArgumentList.Add(first.ToString(CultureInfo.InvariantCulture));
        return Process.Start(info) ?? throw new InvalidOperationException("the writer did not start");
    }

    // The number of the last "saved N" line written whole, or 0 for none.
    private static int LastSaved(string output)
    {
        var last = 0;
        var lines = output.Split('\n');
        // The part after the last line break is a line cut short (or nothing).
        for (var i = 0; i < lines.Length - 1; i++)
        {
            var line = lines[i].TrimEnd('\r');
            Assert.StartsWith("saved ", line, StringComparison.Ordinal);
            last = int.Parse(line["saved ".Length..], CultureInfo.InvariantCulture);
        }
        return last;
    }

    [Fact]
    public async Task AProcessKilledWhileItSavesLeavesTheSlotLoadingAsTheLastSaveOrTheOneItWasWriting()
    {
        // The slots are read through a game of this process on the same profile, which itself never saves.
        Log.Console = false;
        var options = new HostOptions { ContentRoot = RepoPaths.Content, Paths = PlatformPaths.UnderRoot(Profile), Seed = 1, WriteLogFile = false };
        using var game = VorloGame.Create(new HeadlessBackend(), options);
        game.RunFrames(3);
        var gm = GameManager.Require();
        var slotFile = GameManager.GetSaveFilePath(0);

        var random = new Random(20240611);
        for (var run = 1; run <= 6; run++)
        {
            // Each run numbers its saves from its own base, so the slot it starts from is the run before's.
            var first = run * 100_000 + 1;
            using var writer = StartWriter(first);
            var output = writer.StandardOutput;
            var firstLine = await output.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            if (firstLine == null)
            {
                var error = await writer.StandardError.ReadToEndAsync();
                Assert.Fail($"run {run}: the writer ended before it saved: {error}");
            }
            Assert.Equal($"saved {first}", firstLine);
            // A moment drawn from the seed, then killed outright: no clean-up, no flush.
            await Task.Delay(random.Next(0, 250));
            Assert.False(writer.HasExited, $"run {run}: the writer ended by itself");
            writer.Kill(entireProcessTree: true);
            var rest = await output.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
            await writer.WaitForExitAsync();
            var last = Math.Max(first, LastSaved(rest));

            Assert.True(Directory.Exists(Path.GetDirectoryName(slotFile)), $"run {run}: the writer saved elsewhere than {slotFile}");
            var slot = gm.GetSaveSlots()[0];
            Assert.True(slot.State == SlotState.Good, $"run {run} (after save {last}): the slot shows {slot.State}: {slot.Problem}");
            var data = slot.Data!;
            // The save it reported last, or the next one if that got through its rename before the kill.
            Assert.InRange(data.money, last, last + 1);
            var keys = data.events!.Where(k => k.StartsWith("Grow.", StringComparison.Ordinal)).ToList();
            Assert.Equal((data.money - first + 1) * KeysPerSave, keys.Count);
            Assert.All(keys, k => Assert.InRange(int.Parse(k.Split('.')[1], CultureInfo.InvariantCulture), first, data.money));

            // A previous copy left beside the slot is a whole earlier save.
            var (backup, problem) = gm.SaveFiles.ReadFile(SaveFiles.SlotFile(0) + DataFolder.BackupSuffix, "backup");
            if (File.Exists(slotFile + DataFolder.BackupSuffix))
            {
                Assert.True(problem == null, $"run {run}: {problem}");
                Assert.True(backup!.money < data.money, $"run {run}: the backup holds save {backup.money}, the slot {data.money}");
            }
        }
    }
}
