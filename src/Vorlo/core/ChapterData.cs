using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Settings;

/// <summary>One story chapter.</summary>
public sealed class ChapterData : ResourceBaseClass
{
    public string chapterOrder = "";
    public string chapterName = "";
    public AudioClip? backgroundBGM;
    public List<CharacterData> notLeaveTeamCharacters = new();
    public List<int> hpList = new();
    public int str;
    public int ler;
    public int spd;
    public int attack;
    public int defense;
    public int exp;
    public int money;
    public int solidRatio;
    public CharacterData? changeToCharacterData;
    public List<BattleCharacterData> generals = new();

    public int GenerateStr => GenerateData(str);
    public int GenerateLer => GenerateData(ler);
    public int GenerateSpd => GenerateData(spd);

    /// <summary>The value times a random factor in [0.9, 1.1], truncated.</summary>
    public int GenerateData(int value) => (int)(value * Rng.Range(0.9f, 1.1f));

    /// <summary>An entry of the soldier list; the last is drawn only when it is the only one.</summary>
    public int GenerateHp()
    {
        if (hpList.Count == 0) throw new InvalidOperationException($"chapter {id} has an empty hpList");
        // The range [0, count - 1) is empty for one entry, and the draw then gives 0.
        return hpList[Rng.Range(0, hpList.Count - 1)];
    }

    public bool IsCanLeaveCurrentCharacters(int characterId) =>
        notLeaveTeamCharacters.Count == 0 || notLeaveTeamCharacters.TrueForAll(c => c.id != characterId);
}
