using Vorlo.Engine;

namespace Vorlo.Battle;

/// <summary>
/// One line of battle dialogue. A non-zero <see cref="index"/> names the speaker among the battle's generals: k &gt; 0
/// the player's general at position k - 1, k &lt; 0 the enemy's at -k - 1; his name and portrait are then used and the
/// portrait goes to his side. With 0 the record's own name, portrait and side are used (an empty name is narration).
/// </summary>
[Record]
public sealed class BattleDialogueInfo
{
    public int index;
    public bool isOurSide = true;
    public string name = "";
    public Sprite? profile;
    public string text = "";

    /// <summary>The speaker's general, when <see cref="index"/> names one that the battle has.</summary>
    public BattleCharacter? Speaker(BattleData data)
    {
        if (index == 0) return null;
        var side = index > 0 ? data.playerTeamData : data.enemyTeamData;
        var at = index > 0 ? index - 1 : -index - 1;
        return at < side.CharactersCount ? side.Characters[at] : null;
    }

    /// <summary>Who speaks, with which portrait and on which side.</summary>
    public (string Name, Sprite? Profile, bool IsOurSide) Resolve(BattleData data)
    {
        if (index == 0) return (name, profile, isOurSide);
        if (Speaker(data) is { } c) return (c.Name, c.Character.Profile, index > 0);
        Log.Error($"battle {data.Info.id}: dialogue speaker index {index} names no general of the battle");
        return (name, profile, index > 0);
    }
}
