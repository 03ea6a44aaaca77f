using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.Tests.Tiles;

namespace Vorlo.Tests.World;

/// <summary>
/// The shipped maps' entrances: an entrance lines the column up behind the leader only where the tile behind him is
/// one to stand on. In front of a door (the exit the party came out of, a wall, the map's edge) the column gathers
/// on the leader's tile instead, so no general stands in the doorway, in the wall or off the map.
/// </summary>
public sealed class EntranceLineUpTests
{
    // The followers of a full column: three generals walk, and up to three escorted characters behind them.
    private const int Followers = 5;

    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string>();
        foreach (var map in MapLinks.LoadAll(new ContentFolders(RepoPaths.Content))) data.Add(map.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void AnEntranceWithADoorOrAWallBehindItGathersTheColumnOnTheLeader(string name)
    {
        var map = MapLinks.LoadAll(new ContentFolders(RepoPaths.Content)).Single(m => m.Name == name);
        var exits = map.Objects.Where(o => o.Type == "TransitionPoint" && o.Visible).Select(o => MapLinks.TileOf(map, o)).ToHashSet();
        var entrances = map.Objects.Where(o => o.Type == "SceneTransitionDestination").ToList();
        Assert.NotEmpty(entrances);
        foreach (var e in entrances)
        {
            var (col, row) = MapLinks.TileOf(map, e);
            // Rows count from the top: the tile behind a leader facing Down is the one above him.
            var (dc, dr) = (e.Properties.Find("direction")?.Text.Trim() ?? "Down") switch
            {
                "Up" => (0, 1),
                "Left" => (1, 0),
                "Right" => (-1, 0),
                _ => (0, -1),
            };
            if (!e.Properties.GetBool("isPermutation", true)) continue;
            for (var k = 1; k <= Followers; k++)
            {
                var behind = (col + dc * k, row + dr * k);
                var standable = !MapLinks.Blocked(map, behind.Item1, behind.Item2) && !exits.Contains(behind);
                Assert.True(standable, $"{map.File}: entrance '{e.Name}' lines the column up onto ({behind.Item1}, {behind.Item2}), a door, wall or edge: give it isPermutation false");
            }
        }
    }
}
