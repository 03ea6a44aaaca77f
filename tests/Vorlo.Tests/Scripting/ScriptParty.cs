using Vorlo.Audio;
using Vorlo.Characters;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Tests.Game;

namespace Vorlo.Tests.Scripting;

/// <summary>
/// The real game running one test script ("3100.lua") over a known party: 101 and 102 standing, 103 fallen in
/// the party, 104 in the reserve, 105 escorting, 101 the adviser; 20 money, level 5, three of item 2001 in the
/// bag. With <c>fakeAudio</c> the sounds go to a recording stand-in, <see cref="Audio"/>.
/// </summary>
public sealed class ScriptParty : IDisposable
{
    public const string File = "3100";

    public ScriptParty(string script, bool fakeAudio = false, float clipLength = 1.5f)
    {
        Game = new ScriptGame((File + ".lua", script)).WithMarks();
        KnownParty(TeamManager.Require());
        if (fakeAudio)
        {
            Audio = new FakeAudio { ClipLength = clipLength };
            GameContext.Require().Services.Register<IAudioManager>(Audio);
            Audio.Calls.Clear(); // the volumes handed over as it registers
        }
    }

    /// <summary>
    /// Gives <paramref name="team"/> the known party of the script tests: 101 and 102 standing, 103 fallen, 104 in
    /// the reserve, 105 escorting, 101 the adviser; 20 money, level 5, three of item 2001 in the bag.
    /// </summary>
    public static void KnownParty(TeamManager team)
    {
        team.characters.Clear();
        team.alternateCharacters.Clear();
        team.npcCharacters.Clear();
        team.tempCharacters.Clear();
        team.characters.AddRange([Character.Init(101, 5, true), Character.Init(102, 5, true), Character.Init(103, 5, true)]);
        team.characters[2].Hp = 0;
        team.alternateCharacters.Add(Character.Init(104, 5, true));
        team.npcCharacters.Add(Character.Init(105, 5, true));
        team.Money = 20;
        team.Lv = 5;
        team.Adviser = team.characters[0];
        team.inventory.slots.Clear();
        team.inventory.Increase(ResourceManager.LoadResources<ConsumableItem>(ResourceModule.ItemAsset, 2001), 3);
    }

    public ScriptGame Game { get; }

    public FakeAudio? Audio { get; }

    public static TeamManager Team => TeamManager.Require();

    /// <summary>What the script marked, in order.</summary>
    public string Marked => string.Join(" ", Game.Marks.Select(m => m.Name));

    /// <summary>Frames from the first mark to the mark named.</summary>
    public long FramesTo(string name) => Game.Marks.Single(m => m.Name == name).Frame - Game.Marks[0].Frame;

    /// <summary>
    /// The party in one line: the bag, party and reserve (fallen marked †), escort, money and the adviser. An escort
    /// joins as loaded, without a level of his own, so his soldiers say nothing here.
    /// </summary>
    public static string State()
    {
        var t = Team;
        static string Ids(List<Character> list) => string.Join(",", list.Select(c => c.Id + (c.IsDead ? "†" : "")));
        var bag = string.Join(",", t.inventory.slots.Select(b => $"{b.item!.id}x{b.count}"));
        return $"bag {bag} | party {Ids(t.characters)} | reserve {Ids(t.alternateCharacters)} | escort {string.Join(",", t.npcCharacters.Select(c => c.Id))} | money {t.Money} | adviser {t.Adviser?.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}";
    }

    /// <summary>Runs the script to its end; fails with the error lines when it does not end cleanly.</summary>
    public void Run(int maxFrames = 2_000)
    {
        Assert.True(Game.Run(File, null, maxFrames), string.Join("\n", ScriptGame.Errors));
        Assert.Empty(ScriptGame.Errors);
    }

    public void Dispose() => Game.Dispose();
}
