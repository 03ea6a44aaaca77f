/*
 * Checks that the battleInfos text of a map's event object becomes a list of battle records on the
 * built QuestEvent. It writes two records and a town map into a fixture, builds the field from
 * them and reads the event's component.
 */
using Vorlo.Battle;
using Vorlo.Engine.Tiles;
using Vorlo.Tests.Content;
using Vorlo.GamePlay;
using Vorlo.SceneManagement;
using Vorlo.Tests.Tiles;
using static Vorlo.Tests.Tiles.FieldFixture;

namespace Vorlo.Tests.Battle;

/// <summary>A map's event lists the story battles its script starts.</summary>
public sealed class StoryBattleMapTests : IDisposable
{
    private readonly FieldFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void AnEventsBattleInfosAreItsRecordsInTheOrderOfTheLines()
    {
        _fx.Content
            .Record("Battle/1.json", """{ "$type": "BattleInfo", "id": 1, "enemies": [{ "maxHp": 100, "characterData": "Character/101" }] }""")
            .Record("Battle/2.json", """{ "$type": "BattleInfo", "id": 2, "battleType": "Boss", "enemies": [{ "maxHp": 100, "characterData": "Character/101" }] }""");
        var objects = TownObjects.ToArray();
        // One path stands on each line; the blank line in the middle and the line break at the end
        // add no entry. Battle/2 comes first, so a list sorted by id would fail.
        objects[4] = Obj(5, "leaving", "QuestEvent", 0, 0, P("eventId", "string", "1002") + "," + P("battleInfos", "string", "Battle/2\n\nBattle/1\n"));
        _fx.Town(objects);
        Assert.Empty(_fx.Faults());
        var (content, records) = _fx.Content.LoadRecords();
        using var h = new TestHostOver(content);
        var built = FieldMap.Build(new TileMapLoader(content).Load("maps/town.tmj"), records);
        var ev = built.Objects.Values.Single(o => o.Name == "leaving").GetComponent<QuestEvent>()!;
        // Record 1 names no battleType and comes out as SiegeBattles.
        Assert.Equal([(2, BattleType.Boss), (1, BattleType.SiegeBattles)], ev.battleInfos.Select(b => (b.id, b.battleType)));
        Assert.Empty(built.Objects.Values.Single(o => o.Name == "later").GetComponent<QuestEvent>()!.battleInfos);
    }
}
