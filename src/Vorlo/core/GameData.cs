using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Settings;

/// <summary>The starting configuration of a new game and a few global settings.</summary>
public sealed class GameConfig
{
    public bool isTest;
    public Equipment? unload;
    public ChapterData? chapter;
    public List<CharacterData> characters = new();
    public List<CharacterData> npcCharacters = new();
    public List<CharacterData> alternateCharacters = new();
    public int adviserIndex = -1;
    public int lv = 1;
    public int maxMp = 10;
    public int exp;
    public int money;
    public int meetEnemyRatio = 5;
    public Formation? defaultFormation;
    public List<string> events = new();
    public Inventorys inventory = new();
    public List<Skill> skills = new();
    public List<Formation> formations = new();
    public ExpData? exps;
    public Color familiarWithTerrainHpBarColor = Color.White;
    public List<HpColor> hpColors = new();
    public List<Skill> specialSkills = new();

    /// <summary>A working copy: the lists are new, the records they hold are shared.</summary>
    public GameConfig Copy()
    {
        var c = (GameConfig)MemberwiseClone();
        c.characters = characters.Clone();
        c.npcCharacters = npcCharacters.Clone();
        c.alternateCharacters = alternateCharacters.Clone();
        c.events = events.Clone();
        c.inventory = inventory.Clone();
        c.skills = skills.Clone();
        c.formations = formations.Clone();
        c.hpColors = hpColors.Clone();
        c.specialSkills = specialSkills.Clone();
        return c;
    }
}

/// <summary>A band of the HP-bar colours, up to <see cref="hp"/> maximum soldiers.</summary>
public sealed class HpColor
{
    public int hp;
    public Color playerColor = Color.Green;
    public Color enemyColor = Color.Red;
}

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

/// <summary>The experience table, one row per level.</summary>
public sealed class ExpData
{
    public List<LvData> deltas = new();

    public int MaxLv => deltas.Count - 1;

    /// <summary>The row of a level, the last one at or beyond the end.</summary>
    public LvData Level(int lv) => lv >= deltas.Count ? deltas[^1] : deltas[Math.Max(lv, 0)];
}

/// <summary>One level of the experience table: experience to the next level, and what is learned on reaching it.</summary>
public sealed class LvData
{
    public int next;
    public List<Skill> skills = new();
    public List<Formation> formations = new();
}

/// <summary>Maximum soldiers by level: the level-1 value and the gain per level of each band of ten.</summary>
public sealed class HpLevelData
{
    public int lv1 = 250;
    public List<int> deltas = new();

    public int Level(int lv)
    {
        if (lv <= 1) return lv1;
        var l = Math.Min(lv, 99);
        int k = l / 10, r = l % 10;
        var sum = 0;
        for (var i = 0; i < k; i++) sum += deltas[i];
        return lv1 - deltas[0] + 10 * sum + (r > 0 ? r * deltas[k] : 0);
    }
}

/// <summary>The items a shop sells.</summary>
public sealed class ShopItemsData
{
    public List<Item> items = new();
}

/// <summary>A reusable tactic set of enemy generals.</summary>
public sealed class EnemySkills
{
    public int maxMp;
    public List<Skill> skills = new();
    public List<Formation> formations = new();
}

/// <summary>The loot table of an enemy general: six slots, each possibly empty.</summary>
public sealed class Award
{
    public List<Item?> items = [null, null, null, null, null, null];

    /// <summary>Draws 0..64: slot 0 with 16 in 65, slot 1 with 8, then 4, 2, 2 and 1; nothing with 32 in 65.</summary>
    public Item? GetItem()
    {
        var r = Rng.Range(0, 65);
        if (r >= 64) return items[5];
        if (r >= 62) return items[4];
        if (r >= 60) return items[3];
        if (r >= 56) return items[2];
        if (r >= 48) return items[1];
        if (r >= 32) return items[0];
        return null;
    }
}

/// <summary>A threshold on a roll of 0..99 and the common soldier it selects.</summary>
public sealed class EnemyRatio
{
    public int ratio;
    [Required] public CharacterData? characterData;
}

/// <summary>One battle terrain.</summary>
public sealed class Terrain : ResourceBaseClass
{
    public TerrainType type;
    public Sprite? background;
    public string? backgroundAnimatorController;
    public Property terrainProperty;
    public List<EnemyRatio> enemyRatios = new();

    /// <summary>The tactic elements that work here; none stored means fire, healing and buffs.</summary>
    public Property TerrainProperty => terrainProperty == 0 ? Property.Fire | Property.Heal | Property.Buff : terrainProperty;

    /// <summary>The common soldier of an encounter on this terrain.</summary>
    public CharacterData? GenerateEnemyData(int id)
    {
        CharacterData? result;
        if (id > 0)
            result = ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, id);
        else if (enemyRatios.Count > 0)
        {
            var r = Rng.Range(0, 100);
            EnemyRatio? pick = null;
            foreach (var e in enemyRatios)
                if (r < e.ratio) pick = e;
            result = (pick ?? enemyRatios[^1]).characterData;
        }
        else
            result = ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, 1);

        if (result != null && result.id == 1)
        {
            var chapter = GameManager.Instance?.Chapter;
            var r = Rng.Range(0, 100);
            if (chapter != null && r < chapter.solidRatio && chapter.changeToCharacterData != null)
                return chapter.changeToCharacterData;
        }
        return result;
    }
}
