/*
 * Holds a general's state over a shared CharacterData record, which supplies base stats, allowed
 * weapons and terrains, learnable tactics and the sprite sheet. A party general goes through Init,
 * which sets equipment, then level, then soldiers; an enemy goes through LoadEnemyCharacter, which
 * stores ready-made values that take the place of the derived ones. Hp and Mp are clamped to their
 * maximums on each write, so a maximum has to be set before the value it bounds. Sprites are cut
 * from the sheet on first use and then kept by the instance.
 */
using System.Numerics;
using System.Text;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Settings;
using Vorlo.Skills;

namespace Vorlo.Characters;

/// <summary>
/// A general at run time: level, soldiers, tactic points, equipment, learned tactics and formations,
/// the stats derived from them, and the sprites cut from the sheet.
/// </summary>
public sealed class Character
{
    /// <summary>
    /// The sheet is one row of pixels. Eight 32-pixel walking frames stand 40 apart from x 40, the
    /// last one at 320; the fallen pose starts at 360 and is 64 wide, so the attack frames start at
    /// 424. Changing one of these sizes shifts what the later offsets must be.
    /// </summary>
    public const int MoveWidth = 2;
    public const int MoveHeight = 4;
    public const int PixelsPerUnit = 32;
    public const int MoveRectSize = 32;
    public const int MovePadding = 8;
    public const int LeftOffset = 40;
    public const int AttackRectSize = 64;
    public const int DeadRectSize = 64;

    /// <summary>Where the fallen pose and the attack frames start on the sheet.</summary>
    public const int DeadX = 360;
    public const int AttackX = 424;

    private readonly CharacterData _data;
    public int Lv;
    /// <summary>
    /// A value of -1 means no override, and the stat is then derived by OriginState. Zero counts as
    /// an override.
    /// </summary>
    private int _atk = -1, _def = -1, _str = -1, _ler = -1, _spd = -1;
    public List<int> EnemyPriorityAttackTargets = new();
    public List<Skill> EnemySkills = new();
    public List<Formation> EnemyFormations = new();
    public List<Skill> Skills = new();
    public List<Formation> Formations = new();
    private readonly StatList _addedStat = new();
    private CharacterEquipment _equipments = new();
    private Sprite[,]? _moveSprites;
    private Sprite? _deaSprite;
    private List<Sprite>? _attackSpriets;
    private int _hp, _mp, _maxHp, _maxMp;

    /// <summary>Special tactics have no effect on this general.</summary>
    public bool IsSpecialSkillNotWork { get; set; }

    /// <summary>
    /// Raised by ChangeEquipment only; assigning Equipments as a whole does not raise it.
    /// </summary>
    public event Action<CharacterEquipment>? changedEquipmentEvent;
    /// <summary>
    /// Raised when a write to Hp really changes the soldiers. Changes of Mp, the maximums or the
    /// level do not raise it.
    /// </summary>
    public event Action<Character>? statusChangedEvent;

    public Character(CharacterData data)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public Character(CharacterData data, CharacterEquipment? equip) : this(data) => Equipments = equip;

    public CharacterData CharacterData => _data;
    public int Id => _data.id;
    public string Name => _data.characterName;
    public string StyleName => _data.styleName;
    public Sprite? Profile => _data.profile;
    public HpLevelData? HpLevelData => _data.levelData;

    public int Atk => _atk >= 0 ? _atk : OriginState(StatType.Atk);
    public int Def => _def >= 0 ? _def : OriginState(StatType.Def);
    public int Str => _str >= 0 ? _str : OriginState(StatType.Str);
    public int Ler => _ler >= 0 ? _ler : OriginState(StatType.Ler);
    public int Spd => _spd >= 0 ? _spd : OriginState(StatType.Spd);

    public int HitRate => 92;
    public int CritRate => _data.critRatio;
    public float CritPower => _data.critTimes;
    public WeaponType WeaponTypes => _data.weaponTypes;
    public TerrainType TerrainTypes => _data.terrainTypes;

    /// <summary>
    /// One character for each weapon type the general may use, in this fixed order: spear and bow
    /// give "枪弓".
    /// </summary>
    public string WeaponNames
    {
        get
        {
            var sb = new StringBuilder();
            if (IsWeaponType(WeaponType.Sword)) sb.Append('剑');
            if (IsWeaponType(WeaponType.Glaive)) sb.Append('刀');
            if (IsWeaponType(WeaponType.Spear)) sb.Append('枪');
            if (IsWeaponType(WeaponType.Axe)) sb.Append('斧');
            if (IsWeaponType(WeaponType.Bow)) sb.Append('弓');
            return sb.ToString();
        }
    }

    public string TerrainNames
    {
        get
        {
            var sb = new StringBuilder();
            if (HasTerrainFlag(TerrainType.FlatGround)) sb.Append('平');
            if (HasTerrainFlag(TerrainType.Mount)) sb.Append('山');
            if (HasTerrainFlag(TerrainType.Water)) sb.Append('水');
            return sb.ToString();
        }
    }

    /// <summary>
    /// A worn weapon decides the count. Bare-handed, a general able to use bows strikes twice and
    /// others once.
    /// </summary>
    public int AttackTimes =>
        _equipments.weapon != null ? _equipments.weapon.attackCount : IsWeaponType(WeaponType.Bow) ? 2 : 1;

    /// <summary>
    /// The cast keeps the division from being done in whole numbers: 50 of 200 gives 0.25, not 0. A
    /// maximum of zero gives 0 rather than a division by zero.
    /// </summary>
    public float HpRatio => MaxHp == 0 ? 0f : Hp / (float)MaxHp;
    public bool IsDead => Hp <= 0;

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public CharacterEquipment Equipments
    {
        get => _equipments;
        // Keeps a clone, so that a set taken from a record is not itself worn and changed. Null
        // becomes an empty set, which lets the other members use _equipments without a null check.
        set => _equipments = value == null ? new CharacterEquipment() : value.Clone();
    }

    public int Hp
    {
        get => _hp;
        set
        {
            // LevelUp writes _maxHp straight from the record, past the MaxHp setter, so a negative
            // maximum is possible here; Math.Clamp would throw if its upper bound were below 0.
            var v = Math.Clamp(value, 0, Math.Max(_maxHp, 0));
            // Listeners hear nothing when the clamped value is the one already held, such as
            // healing at full strength.
            if (v == _hp) return;
            _hp = v;
            statusChangedEvent?.Invoke(this);
        }
    }

    public int Mp
    {
        get => _mp;
        set => _mp = Math.Clamp(value, 0, Math.Max(_maxMp, 0));
    }

    public int MaxHp
    {
        get => _maxHp;
        // Leaves Hp as it is; the new bound takes effect at the next write to Hp.
        set => _maxHp = Math.Max(value, 0);
    }

    public int MaxMp
    {
        get => _maxMp;
        set => _maxMp = Math.Max(value, 0);
    }

    // ------------------------------------------------------------------ construction

    public static Character LoadCharacter(int id)
    {
        var data = ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, id)
                   ?? throw new GameConfigurationException($"Character/{id}: 没有这个武将 (no general with id {id})");
        return new Character(data);
    }

    public static Character Init(int id, int lv, bool heal) => Init(LoadCharacter(id), lv, heal);

    public static Character Init(Character character, int lv, bool heal)
    {
        // Outside a running game (tools, tests of a lone general) the configuration in force is a normal one.
        character.Equipments = GameContext.Current?.Config?.isTest == true ? character._data.equipment : new CharacterEquipment();
        character.LevelUp(lv);
        // Must follow LevelUp: until that has set the maximum, a new general's Hp would be clamped
        // to 0.
        if (heal) character.Hp = character.MaxHp;
        return character;
    }

    public static Character LoadEnemyCharacter(int id, int maxHp, int maxMp, int atk, int def, int str, int ler, int spd, bool isSpecialSkillNotWork) =>
        LoadEnemyCharacter(LoadCharacter(id).CharacterData, maxHp, maxMp, atk, def, str, ler, spd, isSpecialSkillNotWork);

    /// <summary>
    /// Hp and Mp stay 0, so the general counts as dead until the caller sets them, as
    /// BattleCharacterData does right after this call. Passing -1 for a stat leaves it to be
    /// derived from the record and equipment.
    /// </summary>
    public static Character LoadEnemyCharacter(CharacterData characterData, int maxHp, int maxMp, int atk, int def, int str, int ler, int spd, bool isSpecialSkillNotWork)
    {
        return new Character(characterData)
        {
            _atk = atk,
            _def = def,
            _str = str,
            _ler = ler,
            _spd = spd,
            MaxHp = Math.Max(maxHp, 0),
            MaxMp = Math.Max(maxMp, 0),
            IsSpecialSkillNotWork = isSpecialSkillNotWork,
        };
    }

    // ------------------------------------------------------------------ rules

    /// <summary>The derived value of a stat: permanent additions + the record's base + the equipment.</summary>
    public int OriginState(StatType type) => _addedStat[type] + _data.stat[type] + _equipments.GetStatValue(type);

    /// <summary>
    /// Replaces the earlier addition instead of adding to it. It does not show in a stat that has
    /// an override.
    /// </summary>
    public void SetAddedStatValue(StatType type, int value) => _addedStat[type] = value;

    /// <summary>
    /// Returns the soldiers really gained: 30 given to a general with 90 of 100 returns 10. With
    /// resurrect only a fallen general is restored, without it only a living one; otherwise the
    /// result is 0.
    /// </summary>
    public int Heal(int hp, bool resurrect)
    {
        if (resurrect ? Hp > 0 : Hp < 1) return 0;
        var old = Hp;
        Hp = old + hp;
        return Hp - old;
    }

    public bool IsWeaponCanEquip(Equipment? equipment) =>
        equipment == null || (equipment.weaponType & ~_data.weaponTypes) == 0;

    /// <summary>
    /// True when no requested flag lies outside the general's own. Asking for sword and bow
    /// together fails for a general with the sword alone, and asking for no flags succeeds.
    /// </summary>
    public bool IsWeaponType(WeaponType weaponType) => (weaponType & ~_data.weaponTypes) == 0;

    public bool HasTerrainFlag(TerrainType terrainType) => (terrainType & ~_data.terrainTypes) == 0;

    public bool IsCanLearn(ResourceBaseClass skill) => _data.learnableSkills.Exists(s => s != null && s.id == skill.id);

    /// <summary>Puts on a piece of equipment and returns the one it replaced.</summary>
    public Equipment? ChangeEquipment(Equipment? equipItem)
    {
        if (equipItem == null) return null;
        if (equipItem.equipType == EquipType.Weapon && !IsWeaponCanEquip(equipItem)) return null;
        if (!Enum.IsDefined(equipItem.equipType)) return null;
        var old = _equipments.ChagneEquipment(equipItem);
        changedEquipmentEvent?.Invoke(_equipments);
        return old;
    }

    /// <summary>Sets the level; maximum soldiers follow it and the learned tactics are rebuilt from the table.</summary>
    /// <remarks>The table is the party's.</remarks>
    public void LevelUp(int lv) =>
        // A general made outside a running game (a tool, a record check) has no party to learn from: he learns nothing.
        LevelUp(lv, TeamManager.Instance?.ExpData);

    /// <summary>Sets the level with <paramref name="table"/> as the experience table (none: no tactics are learned).</summary>
    public void LevelUp(int lv, ExpData? table)
    {
        lv = Math.Clamp(lv, 1, 99);
        // The same level again keeps the current lists. A new general has Lv 0, below the lowest
        // allowed level, so the first call always gets past this.
        if (lv == Lv) return;
        Lv = lv;
        _maxHp = _data.levelData != null ? _data.levelData.Level(lv) : _data.fixedHp;
        // Both lists are rebuilt from nothing, so a tactic or formation added by hand is lost when
        // the level changes.
        Skills.Clear();
        Formations.Clear();
        if (table != null && table.deltas.Count > 0)
        {
            // Rows from 0 up to and including this one are read, so a general beyond the table's
            // end learns all it holds.
            var last = Math.Min(lv, table.MaxLv);
            for (var i = 0; i <= last; i++)
            {
                var row = table.Level(i);
                foreach (var s in row.skills)
                {
                    // Tactics and formations share the learnable list, so the type is tested along
                    // with the id; a formation with the same number does not let the tactic
                    // through.
                    if (s == null || !_data.learnableSkills.Exists(l => l is Skill && l.id == s.id)) continue;
                    // A stronger tactic pushes out weaker ones of the same property: learning lv 2
                    // after lv 1 leaves only lv 2.
                    Skills.RemoveAll(k => k.property == s.property && k.lv < s.lv);
                    Skills.Add(s);
                }
                foreach (var f in row.formations)
                    if (f != null && _data.learnableSkills.Exists(l => l is Formation && l.id == f.id))
                        Formations.Add(f);
            }
        }
        Skills.Sort((a, b) => a.id.CompareTo(b.id));
    }

    // ------------------------------------------------------------------ sprites

    /// <summary>Walking frames by [frame, direction].</summary>
    public Sprite[,] MoveSprites => _moveSprites ??= CutMoveSprites();

    public Sprite BattleReadySprite => MoveSprites[Math.Min(_data.readyX, 1), (int)Direction.Right];
    /// <summary>
    /// The frame of the pair that BattleReadySprite does not use: readyX 0 gives frame 1, and 1 or
    /// more gives frame 0.
    /// </summary>
    public Sprite BattleAnotherReadySprite => MoveSprites[_data.readyX < 1 ? 1 : 0, (int)Direction.Right];
    public Sprite BattleWithDrawnSprite => MoveSprites[Math.Min(_data.readyX, 1), (int)Direction.Left];

    public Sprite DeadSprite => _deaSprite ??= new Sprite(Sheet, new RectF(DeadX, 0, DeadRectSize, DeadRectSize), Vector2.Zero, PixelsPerUnit);

    public List<Sprite> AttackSprites => _attackSpriets ??= CutAttackSprites();

    /// <summary>The number of attack frames a sheet of that width holds.</summary>
    public static int AttackFrameCount(int textureWidth) =>
        Math.Max(0, (int)Math.Round((textureWidth - AttackX) / (double)AttackRectSize, MidpointRounding.ToEven));

    private Texture Sheet => _data.modelTexture ?? throw new GameConfigurationException($"Character/{_data.id}: modelTexture is missing");

    private Sprite[,] CutMoveSprites()
    {
        var grid = new Sprite[MoveWidth, MoveHeight];
        for (var d = 0; d < MoveHeight; d++)
        for (var f = 0; f < MoveWidth; f++)
        {
            // Each direction takes two neighbouring frames: direction 1, frame 0 lies at 40 + 40 *
            // 2 = 120.
            var x = LeftOffset + (MoveRectSize + MovePadding) * (MoveWidth * d + f);
            grid[f, d] = new Sprite(Sheet, new RectF(x, 0, MoveRectSize, MoveRectSize), Vector2.Zero, PixelsPerUnit);
        }
        return grid;
    }

    private List<Sprite> CutAttackSprites()
    {
        var n = AttackFrameCount(Sheet.Width);
        var list = new List<Sprite>(n);
        var offsets = _data.attackXOffsets;
        for (var k = 0; k < n; k++)
        {
            var i = n - 1 - k;
            // A record may list fewer offsets than the sheet has frames; those without one get a
            // pivot of 0.
            var pivotX = i < offsets.Count ? offsets[i] : 0f;
            list.Add(new Sprite(Sheet, new RectF(AttackX + AttackRectSize * k, 0, AttackRectSize, AttackRectSize), new Vector2(pivotX, 0), PixelsPerUnit));
            list.Reverse();
        }
        return list;
    }

    public void SetModelColor(SpriteRenderer renderer)
    {
        // Checked before EnsureMaterial, so a general without a palette leaves the renderer's
        // material alone.
        if (_data.modelPalette == null) return;
        SetModelColor(renderer.EnsureMaterial(GeneralPaletteShader.Name));
    }

    public void SetModelColor(Material material) => _data.modelPalette?.WriteTo(material);

    public override string ToString() => $"{Name} Lv{Lv} {Hp}/{MaxHp}";
}
