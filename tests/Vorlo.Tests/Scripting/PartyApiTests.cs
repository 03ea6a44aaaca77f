using Vorlo.Characters;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Lua;
using Vorlo.Manager;

namespace Vorlo.Tests.Scripting;

/// <summary>Scripts read and change the party through the script API, run by the real game on the headless host.</summary>
public class PartyApiTests
{
    /// <summary>
    /// A known party: 101 and 102 standing, 103 fallen in the party, 104 in the reserve, 105 escorting; 20 money,
    /// level 5, three of item 2001 in the bag and event 300 finished.
    /// </summary>
    private static ScriptGame Game(string script)
    {
        var g = new ScriptGame(("3000.lua", script)).WithMarks();
        var team = TeamManager.Require();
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
        team.inventory.slots.Clear();
        team.inventory.Increase(ResourceManager.LoadResources<ConsumableItem>(ResourceModule.ItemAsset, 2001), 3);
        team.SetEventKey(GameManager.EventKey("300"), 1);
        team.SetEventKey(GameManager.EventKey("301"), 2);
        team.NextExp = 1234;
        return g;
    }

    private static string Marked(ScriptGame g) => string.Join(" ", g.Marks.Select(m => m.Name));

    public static TheoryData<string, string> Reads => new()
    {
        { "Mark(tostring(TeamCharactersCount(0)))", "3" },
        { "Mark(tostring(TeamCharactersCount(1)))", "2" },
        { "Mark(tostring(TeamCharactersCount(2)))", "1" },
        { "Mark(tostring(TeamCharactersCount(3)))", "0" },
        { "local ids = TeamCharactersId(1) Mark(ids.Count .. ':' .. ids[0] .. ',' .. ids[1])", "2:101,102" },
        { "Mark(tostring(TeamCharactersId(2)[0]))", "103" },
        { "Mark(tostring(TeamCharactersHasRole(0, {})))", "true" },
        { "Mark(tostring(TeamCharactersHasRole(0, {101, 103})))", "true" },
        { "Mark(tostring(TeamCharactersHasRole(1, {101, 103})))", "false" },
        { "Mark(tostring(TeamCharactersHasRole(9, {101})))", "false" },
        { "Mark(tostring(HasRole(104)) .. tostring(HasRole(105)) .. tostring(HasRole(103)) .. tostring(HasRole(106)))", "truetruetruefalse" },
        { "Mark(GeneralName() == '' and 'none' or 'named')", "named" },
        { "Mark(tostring(HasMoney(20)) .. tostring(HasMoney(21)))", "truefalse" },
        { "Mark(tostring(HasLv(5)) .. tostring(HasLv(6)))", "truefalse" },
        { "Mark(tostring(HasItem(2001, 3)) .. tostring(HasItem(2001, 4)) .. tostring(HasItem(2002, 1)))", "truefalsefalse" },
        { "Mark(tostring(HasEvent('300')) .. tostring(HasEvent('301')) .. tostring(HasEvent('302')))", "truefalsefalse" },
        { "Mark(tostring(HasEvents({})) .. tostring(HasEvents({'300'})) .. tostring(HasEvents({'300', '301'})))", "truetruefalse" },
        { "Mark(tostring(NextExp()))", "1234" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void DirectReadsAnswerFromTheParty(string script, string expected)
    {
        using var g = Game(script);
        Assert.True(g.Run("3000"), string.Join("\n", ScriptGame.Errors));
        Assert.Empty(ScriptGame.Errors);
        Assert.Equal(expected, Marked(g));
    }
}
