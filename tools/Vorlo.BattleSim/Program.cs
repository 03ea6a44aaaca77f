/*
 * Runs one battle setup many times and prints a summary with timing. Arguments are parsed first,
 * and bad ones end the run with exit code 2 before any game state exists. A headless game host is
 * then created over a temporary profile folder, and chapter and party are set on its managers
 * before BattleSimulator fights either a fixed battle or random encounters. A configuration error
 * found at that stage gives exit code 1, and a finished run or a help request gives 0.
 */
using System.Diagnostics;
using System.Globalization;
using Vorlo;
using Vorlo.Battle;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Settings;

// Fights battles of the shipped content with no window, many times over, and prints how they went: for
// balancing the story. Each battle has its own seed, so a line can be fought again exactly.
const string Usage = """
    usage: Vorlo.BattleSim (--battle ID | --terrain NAME [--enemies N]) [--count N] [--seed S]
                           [--policy random|weakest] [--level L] [--chapter C] [--content DIR]

      --battle ID      a story battle of content/data/Battle
      --terrain NAME   a random encounter on the terrain (FlatGround, Mount, Forest, ...) of the chapter
      --enemies N      enemies of an encounter (1..5, default 5)
      --count N        battles to fight (default 1000)
      --seed S         the first battle's seed (default 1); battle i is fought from S + i
      --policy P       how the party orders: random (a random living enemy, the default) or weakest
      --level L        the party fights at level L (default: the new game's level)
      --chapter C      the chapter whose enemies an encounter draws (default 1)
    """;

// Null means the option was not given; the check after parsing and the content lookup both depend
// on that.
string? battle = null, terrainName = null, contentDir = null;
// A level below 1 means no override, so -1 leaves the party as the new game made it.
int count = 1000, seed = 1, enemies = 5, level = -1, chapter = 1;
var policy = BattleSystem.Policy.Random;
try
{
    for (var i = 0; i < args.Length; i++)
    {
        // Moves i onto the value it returns, so the loop's own i++ then lands on the next option:
        // with "--count 50" at index 0, i becomes 1 here and 2 for the next pass. When nothing
        // follows, i has not moved and the message still names the option.
        string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
        int Number() => int.Parse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture);
        switch (args[i])
        {
            case "--battle": battle = Value(); break;
            case "--terrain": terrainName = Value(); break;
            // Out-of-range counts are pulled in, not refused: 0 becomes 1 and 9 becomes 5.
            case "--enemies": enemies = Math.Clamp(Number(), 1, 5); break;
            case "--count": count = Math.Max(1, Number()); break;
            case "--seed": seed = Number(); break;
            case "--level": level = Number(); break;
            case "--chapter": chapter = Number(); break;
            case "--content": contentDir = Value(); break;
            case "--policy":
                policy = Value() switch
                {
                    "random" => BattleSystem.Policy.Random,
                    "weakest" => BattleSystem.Policy.Weakest,
                    var p => throw new FormatException($"--policy: expected random or weakest, not '{p}'"),
                };
                break;
            case "-h" or "--help":
                Console.WriteLine(Usage);
                return 0;
            default: throw new FormatException($"unknown argument '{args[i]}'");
        }
    }
    // The two tests are equal when both options are given or both are missing, so exactly one must
    // be present.
    if ((battle == null) == (terrainName == null)) throw new FormatException("give either --battle or --terrain");
}
catch (FormatException e)
{
    Console.Error.WriteLine($"battlesim: {e.Message}");
    Console.Error.WriteLine(Usage);
    return 2;
}

// An explicit folder wins, then a search from the program's own folder, then one from the working
// directory.
var content = contentDir ?? ContentFolders.Locate(AppContext.BaseDirectory) ?? ContentFolders.Locate(Environment.CurrentDirectory);
if (content == null)
{
    Console.Error.WriteLine("battlesim: no content folder found (give --content DIR)");
    return 2;
}
// A fresh folder for each run keeps the host's paths apart from a player's real profile and from
// other runs.
var profile = Directory.CreateTempSubdirectory("vorlo-battlesim-").FullName;
Log.Console = false;
using var host = VorloGame.Create(new HeadlessBackend(), new HostOptions
{
    ContentRoot = content,
    Paths = PlatformPaths.UnderRoot(profile),
    WriteLogFile = false,
});
try
{
    var gm = GameManager.Require();
    gm.Chapter = ResourceManager.LoadResources<ChapterData>(ResourceModule.ChapterAsset, chapter)
                 ?? throw new GameConfigurationException($"Chapter/{chapter}: no such chapter");
    var team = TeamManager.Require();
    // Builds new characters from the same data at the requested level, leaving the team's own
    // members as they are. Null tells the later code to use the team's line-up.
    IReadOnlyList<Character>? lineUp = level < 1 ? null : team.JoinBattleCharacters.Select(c => Character.Init(new Character(c.CharacterData), level, true)).ToList();
    // The party's level also strengthens its attacks: this run's party is of that level.
    if (level >= 1) team.Lv = level;
    var watch = Stopwatch.StartNew();
    SimulationSummary summary;
    string what;
    if (battle != null)
    {
        var id = int.Parse(battle, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var info = ResourceManager.LoadResources<BattleInfo>(ResourceModule.BattleAsset, id)
                   ?? throw new GameConfigurationException($"Battle/{id}: no such battle");
        what = $"Battle/{id}";
        summary = BattleSimulator.Run(info, count, seed, policy, lineUp);
    }
    else
    {
        if (!Enum.TryParse<TerrainType>(terrainName, true, out var terrain))
            throw new GameConfigurationException($"--terrain: no terrain named '{terrainName}'");
        what = $"{enemies} enemies on {terrain}, chapter {chapter}";
        summary = BattleSimulator.RunEncounters(terrain, enemies, count, seed, policy, lineUp);
    }
    watch.Stop();
    var party = string.Join(" ", (lineUp ?? team.JoinBattleCharacters).Select(c => $"{c.Name}Lv{c.Lv}"));
    Console.WriteLine($"{what} against {party} ({policy}):");
    Console.WriteLine($"  {summary}");
    // The floor of 1e-9 seconds keeps the division from hitting zero on a very short run.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {watch.Elapsed.TotalSeconds:F2} s, {summary.Battles / Math.Max(watch.Elapsed.TotalSeconds, 1e-9):F0} battles a second"));
    return 0;
}
catch (GameConfigurationException e)
{
    Console.Error.WriteLine($"battlesim: {e.Message}");
    return 1;
}
finally
{
    // Runs on success and failure alike; an IOException while deleting is ignored so that it
    // cannot replace the run's own result.
    try { Directory.Delete(profile, true); } catch (IOException) { }
}
