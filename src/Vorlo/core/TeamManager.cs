using System.Globalization;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Inventory;
using Vorlo.Settings;
using Vorlo.Skills;

namespace Vorlo.Manager;

/// <summary>
/// The player's side between battles: the generals in their four lists, level and experience, money, the
/// adviser and the shared pool of tactic points, the formation, the bag, the story's event keys and the
/// counters of the two walking buffs.
/// </summary>
public sealed class TeamManager : SingleInstance<TeamManager>
{
    /// <summary>Cap of money and experience.</summary>
    public const int MaxValue = 99_999_999;

    /// <summary>Intelligence an adviser needs.</summary>
    public const int AdviserMinLer = 160;

    /// <summary>The name of the player's side in messages and battles.</summary>
    public const string TeamName = "刘备军";

    /// <summary>The highest level the experience loop raises the party to.</summary>
    public const int MaxLevel = 99;

    public int maxPlayerMoveCount = 3;
    public int maxNpcMoveCount = 3;
    public int maxJoinBattleCount = 5;
    public int maxJoinCharactersCount = 7;

    /// <summary>The formation used when no other is chosen or allowed.</summary>
    public Formation? defaultFormation;

    /// <summary>Tactic points at level 1.</summary>
    public int defaultMp = 10;

    /// <summary>The marching party in marching order; the first living one commands.</summary>
    public List<Character> characters = new();

    /// <summary>Escorted characters that walk with the party but do not fight.</summary>
    public List<Character> npcCharacters = new();

    /// <summary>Reserve generals outside the marching party.</summary>
    public List<Character> alternateCharacters = new();

    /// <summary>A holding list the story scripts use to take generals aside and give them back.</summary>
    public List<Character> tempCharacters = new();

    /// <summary>Party level: the marching generals have it, the others reach it when they join.</summary>
    public int Lv;

    /// <summary>The bag.</summary>
    public Inventorys inventory = new();

    /// <summary>Dressing the generals from the bag.</summary>
    public PartyEquipment Equipping { get; }

    public TeamManager() => Equipping = new PartyEquipment(this);

    private Character? _adviser;
    private List<Skill> _skills = new();
    private List<Formation> _formations = new();
    private int _money;
    private int _exp;
    private int _mp = 15;
    private int _maxMp = 10;
    private Formation? _currentFormation;

    /// <summary>Experience still needed to reach the next level.</summary>
    public int NextExp;

    private ExpData? _expData;

    /// <summary>The configuration the party was set up with (its tables and global settings are read from it, not copied).</summary>
    private GameConfig? _config;

    /// <summary>The experience table: the configuration's, unless one is set; generals read it when they level up.</summary>
    public ExpData? ExpData
    {
        get => _expData ?? _config?.exps;
        set => _expData = value;
    }

    private bool IsTestConfig => _config?.isTest == true;
    private Dictionary<string, int> _events = new();
    private List<HpColor> HpColors => _config?.hpColors ?? [];

    /// <summary>HP-bar colour of a general fighting on a terrain he is familiar with.</summary>
    public static Color FamiliarWithTerrainHpBarColor =>
        // White until the party has been set up from a configuration (GameInit).
        Require()._config?.familiarWithTerrainHpBarColor ?? Color.White;

    /// <summary>Steps of mist left; above 0 there are no encounters. -1 in a fresh process.</summary>
    public int AvoidEnemySteps { get; set; } = -1;

    /// <summary>Steps of poison protection left; above 0 poison tiles do no harm. -1 in a fresh process.</summary>
    public int AntivirusSteps { get; set; } = -1;

    /// <summary>Tactic points now ÷ the adviser's maximum, kept across changes of the maximum.</summary>
    public float MpRatio { get; set; } = 1f;

    /// <summary>Raised after changes of the party (not of money, experience, the reserve, the bag or the event keys).</summary>
    public event Action<TeamManager>? CharactersChangedEvent;

    // ------------------------------------------------------------------ money and experience

    /// <summary>Money; capped at <see cref="MaxValue"/> (callers check before spending).</summary>
    public int Money
    {
        get => _money;
        set => _money = Math.Min(value, MaxValue);
    }

    /// <summary>Total experience; capped at <see cref="MaxValue"/>.</summary>
    public int Exp
    {
        get => _exp;
        set => _exp = Math.Min(value, MaxValue);
    }

    // ------------------------------------------------------------------ generals

    /// <summary>The commanding general: the first living one of the party (null when all have fallen).</summary>
    public Character? General => characters.Find(c => !c.IsDead);

    public string GeneralName => General?.Name ?? "";
    public Sprite? GeneralProfile => General?.Profile;

    /// <summary>The list itself.</summary>
    public List<Character> Characters => characters;

    public List<Character> AliveCharacters => characters.FindAll(c => !c.IsDead);
    public List<Character> DeadCharacters => characters.FindAll(c => c.IsDead);

    /// <summary>The party generals who walk visibly on the map.</summary>
    public List<Character> MoveCharacters => AliveCharacters.Take(maxPlayerMoveCount).ToList();

    /// <summary>The escorted characters who walk visibly on the map.</summary>
    public List<Character> NpcMoveCharacters => npcCharacters.Take(maxNpcMoveCount).ToList();

    /// <summary>How many walking sprites the map movement keeps.</summary>
    public int MaxMoveCount => maxPlayerMoveCount + maxNpcMoveCount;

    public bool IsCanJoinCurrentCharacters => characters.Count < maxJoinCharactersCount;

    /// <summary>
    /// The battle line-up: the living generals in order, the adviser set aside, until the line-up is full;
    /// the adviser, when he was met, fills a free place at the end, or replaces the last general when the
    /// adviser-battle setting is on.
    /// </summary>
    public List<Character> JoinBattleCharacters
    {
        get
        {
            var lineUp = new List<Character>();
            var alive = AliveCharacters;
            if (maxJoinBattleCount <= 0 || alive.Count == 0) return lineUp;
            Character? adviser = null;
            foreach (var c in alive)
            {
                if (IsAdviser(c))
                {
                    adviser = c;
                    continue;
                }
                lineUp.Add(c);
                if (lineUp.Count >= maxJoinBattleCount) break;
            }
            if (adviser == null) return lineUp;
            if (lineUp.Count < maxJoinBattleCount) lineUp.Add(adviser);
            else if (GameContext.Require().Settings.IsAdviserBattle) lineUp[^1] = adviser;
            return lineUp;
        }
    }

    // ------------------------------------------------------------------ adviser and tactic points

    /// <summary>The adviser. Setting him keeps the fill ratio of the tactic-point pool.</summary>
    public Character? Adviser
    {
        get => _adviser;
        set
        {
            _adviser = value;
            _mp = (int)(MpRatio * AdviserMaxMp);
            RaiseCharactersChanged();
        }
    }

    public int AdviserIndex => _adviser == null ? -1 : characters.IndexOf(_adviser);
    public string AdviserName => _adviser?.Name ?? "";
    public Sprite? AdviserProfile => _adviser?.Profile;

    public bool IsAdviser(Character? character) => character != null && ReferenceEquals(character, _adviser);

    /// <summary>The pool's maximum with the current adviser (the level's points without one).</summary>
    public int AdviserMaxMp => _adviser == null ? _maxMp : CalcMaxMp(_adviser.Ler);

    /// <summary>The pool's maximum for an adviser of that intelligence: none below 160, else ler × the level's points ÷ 255.</summary>
    public int CalcMaxMp(int ler)
    {
        if (ler < AdviserMinLer) return 0;
        var value = (int)(ler * (double)_maxMp / 255.0);
        return Math.Clamp(value, 0, Math.Max(_maxMp, 0));
    }

    /// <summary>Tactic points now; setting clamps to the adviser's maximum and records the fill ratio.</summary>
    public int MP
    {
        get => _mp;
        set
        {
            var max = AdviserMaxMp;
            _mp = Math.Clamp(value, 0, Math.Max(max, 0));
            MpRatio = max == 0 ? 0f : _mp / (float)max;
            RaiseCharactersChanged();
        }
    }

    /// <summary>Tactic points of the party level, before the adviser's intelligence is applied.</summary>
    public int MaxMp
    {
        get => _maxMp;
        set => _maxMp = value;
    }

    /// <summary>Tactic points of a level: the level-1 points + 4.5 a level, within 0..255.</summary>
    public int MaxMpInLv(int lv) => Math.Clamp(defaultMp + (int)Math.Floor((lv - 1) * 4.5), 0, 255);

    // ------------------------------------------------------------------ tactics and formations

    public List<Skill> AdviserSkills => _adviser?.Skills ?? new List<Skill>();
    public List<Formation> AdviserFormations => _adviser?.Formations ?? new List<Formation>();

    /// <summary>The party's tactics: those of the test configuration, else the adviser's.</summary>
    public List<Skill> CurrentSkills => IsTestConfig ? _skills : AdviserSkills;
    public List<Formation> CurrentFormations => IsTestConfig ? _formations : AdviserFormations;

    public List<Skill> SkillsInBattle => CurrentSkills.FindAll(s => (s.useScope & UseScope.Battle) != 0);
    public List<Skill> SkillsInNormal => CurrentSkills.FindAll(s => (s.useScope & UseScope.Normal) != 0);
    public List<Formation> FormationsInBattle => CurrentFormations.FindAll(f => (f.useScope & UseScope.Battle) != 0);
    public List<Formation> FormationsInNormal => CurrentFormations.FindAll(f => (f.useScope & UseScope.Normal) != 0);

    /// <summary>
    /// The formation chosen for battles. With three or fewer living generals it falls back to the default
    /// formation, and stays there until one is chosen again; a formation not usable in the field is refused.
    /// </summary>
    public Formation? CurrentFormation
    {
        get
        {
            if (_currentFormation == null || AliveCharacters.Count <= 3) _currentFormation = defaultFormation;
            return _currentFormation;
        }
        set
        {
            _currentFormation = value == null || (value.useScope & UseScope.Normal) == 0 ? defaultFormation : value;
            RaiseCharactersChanged();
        }
    }

    // ------------------------------------------------------------------ event keys

    /// <summary>The keys that are on (value 1).</summary>
    public List<string> EventKeys => _events.Where(p => p.Value == 1).Select(p => p.Key).ToList();

    /// <summary>Starts a new map of event keys with every given key on.</summary>
    public void InitEvents(IEnumerable<string>? keys)
    {
        _events = new Dictionary<string, int>(StringComparer.Ordinal);
        if (keys == null) return;
        foreach (var key in keys) _events[key] = 1;
    }

    public void SetEventKey(string key, int value) => _events[key] = value;

    /// <summary>The value of a key, 0 when it is absent.</summary>
    public int GetEventValue(string key) => _events.GetValueOrDefault(key);

    // ------------------------------------------------------------------ life cycle

    /// <summary>Takes the global settings of the configuration, once at start-up.</summary>
    public void GameInit(GameConfig config)
    {
        Utility.Check(config.hpColors == null || config.hpColors.Count == 0, "请设置血条颜色");
        defaultFormation = config.defaultFormation;
        defaultMp = config.maxMp;
        _currentFormation = defaultFormation;
        _config = config;
        _expData = null;
        // Before a field is open there is no walking party; it takes the ratio from the configuration when it starts.
        if (GameContext.Require().Services.Find<ITeamMove>() is { } teamMove) teamMove.MeetEnemyRatio = config.meetEnemyRatio;
    }

    /// <summary>Builds the party of a new game from the configuration: the pool starts full and every general with full soldiers.</summary>
    public void GameStart(GameConfig config)
    {
        // A second new game in the same run must not inherit the last one's adviser or fill ratio.
        _adviser = null;
        MpRatio = 1f;

        Lv = 0;
        _exp = Math.Min(config.exp, MaxValue);
        _maxMp = config.maxMp;
        LevelTo(config.lv);
        NextExp = NextExpOf(Lv);
        RaiseLevelByExp(config.exp);
        MP = _maxMp;
        AvoidEnemySteps = 0;
        AntivirusSteps = 0;
        _money = Math.Min(config.money, MaxValue);
        CurrentFormation = null;
        InitEvents(null);
        inventory = config.inventory.Clone();
        tempCharacters.Clear();
        npcCharacters = NewCharacters(config.npcCharacters);
        alternateCharacters = NewCharacters(config.alternateCharacters);
        characters = new List<Character>();
        foreach (var c in NewCharacters(config.characters)) JoinTeam(c, true, true);
        Adviser = null;
        if (config.adviserIndex >= 0 && config.adviserIndex < characters.Count) Adviser = characters[config.adviserIndex];
        if (config.isTest)
        {
            _skills = config.skills.Clone();
            _formations = config.formations.Clone();
            _maxMp = config.maxMp;
            // The pool follows the test configuration's points and stays as full as it was.
            _mp = (int)(MpRatio * AdviserMaxMp);
            foreach (var id in config.events) SetEventKey(GameManager.EventKey(id), 1);
        }
        RaiseCharactersChanged();
        HealAllHp(true);
    }

    private List<Character> NewCharacters(List<CharacterData> data)
    {
        var list = new List<Character>();
        foreach (var d in data)
            if (d != null) list.Add(Character.Init(new Character(d), Lv, false));
        return list;
    }

    // ------------------------------------------------------------------ levels and experience

    /// <summary>Raises the party to a level: the level's tactic points (keeping the fill ratio) and every marching general.</summary>
    public void LevelTo(int lv)
    {
        if (Lv >= lv) return;
        Lv = lv;
        _maxMp = MaxMpInLv(lv);
        MP = (int)Math.Round(MpRatio * _maxMp, MidpointRounding.ToEven);
        foreach (var c in characters) c.LevelUp(lv);
        NextExp = NextExpOf(lv);
    }

    /// <summary>
    /// Adds experience and moves the level by it, without levelling the generals or the tactic points
    /// (only used while a new game is set up; the battle end levels through <see cref="LevelTo"/>).
    /// </summary>
    public void AddExp(int exp)
    {
        RaiseLevelByExp(exp);
        _exp = (int)Math.Min((long)_exp + exp, MaxValue);
    }

    private void RaiseLevelByExp(int exp)
    {
        var level = Lv;
        var remaining = exp;
        var next = NextExp;
        // A table row that needs nothing more, or the top level, ends the climb.
        while (remaining >= next && next > 0 && level < MaxLevel)
        {
            level++;
            remaining -= next;
            next = NextExpOf(level);
        }
        // A climb cut short by such a row or the top level has nothing left to reach.
        NextExp = Math.Max(0, next - remaining);
        Lv = level;
    }

    private int NextExpOf(int lv) => ExpData is { deltas.Count: > 0 } table ? table.Level(lv).next : 0;

    // ------------------------------------------------------------------ joining and leaving

    /// <summary>Joins the marching party while it has room (true), else the reserve (false).</summary>
    public bool JoinTeam(Character character, bool autoEquip, bool healHp)
    {
        if (IsCanJoinCurrentCharacters)
        {
            JoinCurrentCharacters(character, autoEquip, healHp);
            return true;
        }
        JoinAlternateCharacters(character, healHp);
        return false;
    }

    public void JoinCurrentCharacters(Character character, bool autoEquip, bool healHp)
    {
        character.LevelUp(Lv);
        if (autoEquip) Equipping.AutoEquip(character);
        if (healHp) character.Hp = character.MaxHp;
        characters.Add(character);
        RaiseCharactersChanged();
    }

    public void JoinAlternateCharacters(Character character, bool healHp)
    {
        character.LevelUp(Lv);
        if (healHp) character.Hp = character.MaxHp;
        alternateCharacters.Add(character);
    }

    public void JoinNpcCharacters(Character character)
    {
        character.Hp = character.MaxHp;
        npcCharacters.Add(character);
        RaiseCharactersChanged();
    }

    public void LeaveCurrentCharacters(Character character, bool autoUnload)
    {
        if (!characters.Contains(character)) return;
        if (_adviser != null && _adviser.Id == character.Id) Adviser = null;
        if (autoUnload) Equipping.UnloadAllEquipments(character);
        characters.Remove(character);
        RaiseCharactersChanged();
    }

    public void LeaveAlternateCharacters(Character character, bool autoUnload)
    {
        if (autoUnload) Equipping.UnloadAllEquipments(character);
        alternateCharacters.Remove(character);
    }

    public void LeaveNpcCharacters(Character character, bool autoUnload)
    {
        if (!npcCharacters.Contains(character)) return;
        if (autoUnload) Equipping.UnloadAllEquipments(character);
        npcCharacters.Remove(character);
        RaiseCharactersChanged();
    }

    /// <summary>Whether the general may leave without leaving the party with no living general.</summary>
    public bool IsCanLeaveCurrentCharacters(Character character)
    {
        var alive = AliveCharacters.Count;
        if (alive > 1) return true;
        return alive == 1 && character.IsDead;
    }

    // ------------------------------------------------------------------ holding list

    /// <summary>Puts a general of that id aside: from the party or the walking escort, else a new one at the party level.</summary>
    public void AddTempCharacterById(int id)
    {
        var found = FindCharacterById(new[] { characters, AliveCharacters, NpcMoveCharacters }, id);
        tempCharacters.Add(found ?? Character.Init(id, Lv, true));
    }

    /// <summary>Puts the first <paramref name="n"/> generals of the party aside.</summary>
    public void AddTempCharacterByOrder(int n) => tempCharacters.AddRange(characters.Take(Math.Min(n, characters.Count)));

    public void AddCurrentCharacterFromTempById(int id, bool remove)
    {
        var found = FindCharacterById(tempCharacters, id);
        if (found == null) return;
        JoinTeam(found, false, false);
        if (remove) tempCharacters.Remove(found);
    }

    /// <summary>Gives the first <paramref name="n"/> held generals (all for a negative n) back to the party.</summary>
    public void AddCurrentCharacterFromTempByOrder(int n, bool remove)
    {
        var count = n < 0 ? tempCharacters.Count : Math.Min(n, tempCharacters.Count);
        var taken = tempCharacters.Take(count).ToList();
        foreach (var c in taken) JoinTeam(c, false, false);
        if (remove) tempCharacters.RemoveRange(0, count);
    }

    public void ClearTempCharacters() => tempCharacters.Clear();

    public static Character? FindCharacterById(List<Character> characters, int id) => characters.Find(c => c.Id == id);

    /// <summary>The first character with that id in the first of the lists that holds one.</summary>
    public static Character? FindCharacterById(IEnumerable<List<Character>> charactersList, int id)
    {
        foreach (var list in charactersList)
            if (FindCharacterById(list, id) is { } c) return c;
        return null;
    }

    // ------------------------------------------------------------------ soldiers, colours, items

    /// <summary>Full soldiers for every living character of the three lists, and for the fallen too when <paramref name="resurrect"/>.</summary>
    public void HealAllHp(bool resurrect)
    {
        foreach (var c in characters.Concat(npcCharacters).Concat(alternateCharacters))
            if (resurrect || !c.IsDead) c.Hp = c.MaxHp;
        if (resurrect) RaiseCharactersChanged();
    }

    /// <summary>The first colour band that reaches the strongest general's maximum soldiers, else the first band.</summary>
    public HpColor? HpBarColor(IEnumerable<Character> battleCharacters)
    {
        var bands = HpColors;
        if (bands.Count == 0) return null;
        var strongest = 0;
        foreach (var c in battleCharacters) strongest = Math.Max(strongest, c.MaxHp);
        return bands.Find(b => b.hp >= strongest) ?? bands[0];
    }

    /// <summary>How many of the item the party has: in the bag, and worn by the marching generals when <paramref name="calcEquip"/>.</summary>
    public int ItemCount(Item? item, bool calcEquip)
    {
        if (item == null) return 0;
        var count = inventory.ItemCount(item);
        if (item is Equipment equipment && calcEquip)
            count += characters.Count(c => c.Equipments.Slot(equipment.equipType)?.id == equipment.id);
        return count;
    }

    // ------------------------------------------------------------------ the rest

    /// <summary>Takes a new marching order.</summary>
    public void ChangedCharactersOrder(List<Character> orderedCharacters)
    {
        characters = orderedCharacters;
        RaiseCharactersChanged();
    }

    /// <summary>Tells the listeners to redraw the party.</summary>
    public void ForceRefresh() => RaiseCharactersChanged();

    /// <summary>The money a watched rewarded video gives: the level × 400.</summary>
    public int GetMoneyByAd() => Lv * 400;

    public void AddMoneyByAd()
    {
        var amount = GetMoneyByAd();
        Money = (int)Math.Min((long)Money + amount, MaxValue);
        if (amount > 0) RaiseCharactersChanged();
    }

    private void RaiseCharactersChanged() => CharactersChangedEvent?.Invoke(this);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{TeamName} Lv{Lv} {characters.Count} generals, {Money} money, MP {MP}/{AdviserMaxMp}");
}
