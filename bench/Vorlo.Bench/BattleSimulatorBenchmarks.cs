using BenchmarkDotNet.Attributes;
using Vorlo.Battle;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;

namespace Vorlo.Bench;

/// <summary>
/// A thousand simulated battles of five generals against five (the first story battle, the Zhang Jiao battle with
/// enemies casting tactics and taking up formations, and a random encounter in the mountains), each from its own
/// seed, on the real game's records with no screen.
/// </summary>
[MemoryDiagnoser]
public class BattleSimulatorBenchmarks
{
    private static readonly int[] TacticIds = [101, 104, 121, 139];
    private static readonly int[] FormationIds = [2, 7];

    private GameHost _host = null!;
    private string _profile = null!;
    private BattleInfo _story = null!;
    private BattleInfo _tactics = null!;
    private List<Character> _five = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentFolders.Locate(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content folder not found");
        _profile = Directory.CreateTempSubdirectory("vorlo-bench-battle-").FullName;
        Log.Console = false;
        _host = VorloGame.Create(new CountingBackend(), new HostOptions { ContentRoot = content, Paths = PlatformPaths.UnderRoot(_profile), WriteLogFile = false });
        _story = ResourceManager.LoadResources<BattleInfo>(ResourceModule.BattleAsset, 1) ?? throw new InvalidOperationException("no Battle/1");
        // The party and the next of the story's generals, five in all, at level 5.
        _five = TeamManager.Require().JoinBattleCharacters.Select(c => Character.Init(new Character(c.CharacterData), 5, true)).ToList();
        foreach (var data in ResourceManager.LoadAllResources<CharacterData>(ResourceModule.CharacterAsset).OfType<CharacterData>().Where(d => d.learnableSkills.Count > 0))
        {
            if (_five.Count >= 5) break;
            if (_five.TrueForAll(p => p.Id != data.id)) _five.Add(Character.Init(new Character(data), 5, true));
        }
        Console.WriteLine($"// {_five.Count} against {_story.enemies.Count}: {BattleSimulator.Run(_story, 100, 1, BattleSystem.Policy.Random, _five)}");
        // The Zhang Jiao battle with every enemy knowing fire, water, a rousing buff and two formations, with points to cast.
        _tactics = (ResourceManager.LoadResources<BattleInfo>(ResourceModule.BattleAsset, 4) ?? throw new InvalidOperationException("no Battle/4")).Copy();
        var skills = TacticIds.Select(id => ResourceManager.LoadResources<Vorlo.Skills.Skill>(ResourceModule.SkillAsset, id)!).ToList();
        var formations = FormationIds.Select(id => ResourceManager.LoadResources<Vorlo.Skills.Formation>(ResourceModule.FormationAsset, id)!).ToList();
        foreach (var e in _tactics.enemies)
        {
            e.skills = skills;
            e.formations = formations;
            e.maxMp = Math.Max(e.maxMp, 60);
        }
        Console.WriteLine($"// {_five.Count} against {_tactics.enemies.Count} with tactics: {BattleSimulator.Run(_tactics, 100, 1, BattleSystem.Policy.Random, _five)}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_profile, true);
    }

    [Benchmark]
    public int StoryBattle1000() => BattleSimulator.Run(_story, 1000, 1, BattleSystem.Policy.Random, _five).Victories;

    [Benchmark]
    public int TacticsBattle1000() => BattleSimulator.Run(_tactics, 1000, 1, BattleSystem.Policy.Random, _five).Victories;

    [Benchmark]
    public int MountainEncounter1000() => BattleSimulator.RunEncounters(TerrainType.Mount, 5, 1000, 1, BattleSystem.Policy.Random, _five).Victories;
}
