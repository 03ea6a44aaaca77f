using Vorlo.Manager;
using Vorlo.Settings;
using Vorlo.Skills;
using Vorlo.Engine;

namespace Vorlo.Characters;

/// <summary>One general of an enemy group.</summary>
[Record]
public sealed class BattleCharacterData
{
    public string tag = "";
    public int maxHp;
    public int hp = -1;
    public int maxMp;
    [Vorlo.Engine.Required] public CharacterData? characterData;
    public int atk;
    public int def;
    public EnemySkills? enemySkills;
    public Award award = new();
    public List<Skill> skills = new();
    public List<Formation> formations = new();
    public List<CharacterData> attackTargets = new();
    public bool isSpecialSkillNotWork;

    /// <summary>Factor on the maximum soldiers, set by a battle's set-up on its own copy of the entry.</summary>
    public float HpRate { get; set; } = 1f;

    /// <summary>A copy of the entry whose <see cref="HpRate"/> a battle may change; the lists and records are shared.</summary>
    public BattleCharacterData Clone() => (BattleCharacterData)MemberwiseClone();

    /// <summary>The enemy general this entry stands for, with generated values from the running game's chapter.</summary>
    /// <remarks>Only an entry with generated values (a negative maxHp) needs the running game's chapter.</remarks>
    public Character ConvertToCharacter() => ConvertToCharacter(HpRate);

    /// <inheritdoc cref="ConvertToCharacter()"/>
    public Character ConvertToCharacter(float hpRate) => ConvertToCharacter(maxHp < 0 ? GameManager.Require().Chapter : null, hpRate);

    /// <summary>
    /// The enemy general this entry stands for: generated values (a negative maxHp) come from <paramref name="chapter"/>,
    /// and the maximum soldiers are scaled by <paramref name="hpRate"/>.
    /// </summary>
    public Character ConvertToCharacter(ChapterData? chapter, float hpRate = 1f)
    {
        if (characterData == null) throw new InvalidOperationException($"enemy entry '{tag}' has no characterData");
        int atkValue = atk, defValue = def, maxHpValue = maxHp;
        var maxMpValue = enemySkills?.maxMp ?? maxMp;
        int str = -1, ler = -1, spd = -1;
        if (maxHp < 0)
        {
            if (chapter == null) throw new InvalidOperationException("generated enemy values need a current chapter");
            str = chapter.GenerateStr;
            ler = chapter.GenerateLer;
            spd = chapter.GenerateSpd;
            atkValue = chapter.attack;
            defValue = chapter.defense;
            maxHpValue = chapter.GenerateHp();
        }
        maxHpValue = (int)Math.Round(hpRate * maxHpValue, MidpointRounding.ToEven);
        var c = Character.LoadEnemyCharacter(characterData, maxHpValue, maxMpValue, atkValue, defValue, str, ler, spd, isSpecialSkillNotWork);
        c.Hp = hp < 0 ? c.MaxHp : hp;
        c.Mp = c.MaxMp;
        c.EnemySkills = new List<Skill>(enemySkills?.skills ?? skills);
        c.EnemyFormations = new List<Formation>(enemySkills?.formations ?? formations);
        c.EnemyPriorityAttackTargets = attackTargets.Select(a => a.id).ToList();
        return c;
    }
}
