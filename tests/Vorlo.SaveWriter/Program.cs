using System.Globalization;
using Vorlo;
using Vorlo.Engine;
using Vorlo.Manager;

// The real game on the headless host, saving slot 0 of the profile over and over while its party grows, until the
// process is killed. Each save's number N is its money, and the game holds the keys "Grow.<n>.<k>" of every save
// n up to N (KeysPerSave of them each), so a reader can tell a whole save from a torn one and which save it is.
// After each save it writes "saved N" on its own line. It ends by itself when its input closes (the test that
// started it is gone) or after MaxSaves saves.
//
// Arguments: CONTENT_FOLDER PROFILE_FOLDER FIRST_NUMBER

const int KeysPerSave = 10;
const int MaxSaves = 4000;

if (args.Length != 3 || !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var first) || first < 1)
{
    await Console.Error.WriteLineAsync("usage: Vorlo.SaveWriter CONTENT_FOLDER PROFILE_FOLDER FIRST_NUMBER (a number from 1)");
    return 64;
}

var stop = new CancellationTokenSource();
_ = Task.Run(async () =>
{
    // Reading to the end of the input returns when the starting process closes it or dies.
    await Console.In.ReadToEndAsync();
    await stop.CancelAsync();
});

Log.Console = false;
var options = new HostOptions
{
    ContentRoot = args[0],
    Paths = PlatformPaths.UnderRoot(args[1]),
    Seed = 1,
    WriteLogFile = false,
};
using var host = VorloGame.Create(new HeadlessBackend(), options);
// The first town fades in and the party stands at its gate.
host.RunFrames(90);

var team = TeamManager.Require();
var game = GameManager.Require();
var output = Console.Out;
for (var n = first; n < first + MaxSaves && !stop.IsCancellationRequested; n++)
{
    for (var k = 0; k < KeysPerSave; k++) team.SetEventKey(string.Create(CultureInfo.InvariantCulture, $"Grow.{n}.{k}"), 1);
    team.Money = n;
    if (!game.Save(0))
    {
        await Console.Error.WriteLineAsync($"save {n} failed: {game.LastSaveError}");
        return 1;
    }
    await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"saved {n}"));
    await output.FlushAsync();
    host.RunFrames(1);
}
return 0;
