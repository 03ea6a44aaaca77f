using Vorlo.Framework;

namespace Vorlo.Battle;

/// <summary>
/// A cursor over one side's generals that steps only onto those that pass its condition. List positions are the
/// generals' <see cref="BattleCharacter.BattleTeamIndex"/>. At either end it stays, steps past, or wraps.
/// </summary>
public sealed class BattleTeamDispatcher
{
    public enum ScrollMode
    {
        /// <summary>Stay where it is.</summary>
        Normal = 0,

        /// <summary>Step past the end.</summary>
        Over = 1,

        /// <summary>Wrap to the other end.</summary>
        Cycle = 2,
    }

    private readonly BattleTeamData? _data;
    public ScrollMode BackMode;
    public ScrollMode NextMode;
    public SelectMode SelectMode;
    public Func<BattleCharacter, bool>? Condition;
    private int _currentIndex = -1;
    private int _nextIndex = -1;
    private int _backIndex = -1;

    public BattleTeamDispatcher(BattleTeamData? data, SelectMode selectMode, ScrollMode backMode, ScrollMode nextMode)
    {
        _data = data;
        SelectMode = selectMode;
        BackMode = backMode;
        NextMode = nextMode;
    }

    public static BattleTeamDispatcher Build(BattleTeamData? data, SelectMode selectMode, ScrollMode backMode, ScrollMode nextMode, Func<BattleCharacter, bool>? predicate) =>
        new(data, selectMode, backMode, nextMode) { Condition = predicate };

    public IReadOnlyList<BattleCharacter> Characters => _data?.Characters ?? [];
    public List<BattleCharacter> AliveCharacters => _data?.AliveCharacters ?? [];
    public List<BattleCharacter> DeadCharacters => _data?.DeadCharacters ?? [];
    public int CharactersCount => Characters.Count;

    /// <summary>Whether a general may be picked: alive or fallen as the mode says, then the condition.</summary>
    public bool SelectCondition(BattleCharacter character)
    {
        if (SelectMode == SelectMode.Alive && character.IsDead) return false;
        if (SelectMode == SelectMode.Dead && !character.IsDead) return false;
        return Condition == null || Condition(character);
    }

    public List<BattleCharacter> ConditionCharacters => Characters.Where(SelectCondition).ToList();

    public List<int> ConditionCharactersIndex => ConditionCharacters.Select(c => c.BattleTeamIndex).ToList();

    public int FindFirstCharacterIndex()
    {
        var list = Characters;
        for (var i = 0; i < list.Count; i++)
            if (SelectCondition(list[i])) return i;
        return -1;
    }

    public int FindLastCharacterIndex()
    {
        var list = Characters;
        for (var i = list.Count - 1; i >= 0; i--)
            if (SelectCondition(list[i])) return i;
        return -1;
    }

    public int CurrentIndex
    {
        get => _currentIndex;
        set
        {
            _currentIndex = value;
            Refresh();
        }
    }

    public BattleCharacter? CurrentCharacter =>
        _currentIndex >= 0 && _currentIndex < Characters.Count ? Characters[_currentIndex] : null;

    public void Reset() => _currentIndex = FindFirstCharacterIndex();

    /// <summary>Whether a passing general lies <paramref name="delta"/> steps on; leaves the candidate in the next index.</summary>
    public bool HasNext(int delta)
    {
        var last = FindLastCharacterIndex();
        var passing = ConditionCharactersIndex;
        _nextIndex = _currentIndex;
        while (_nextIndex <= last)
        {
            _nextIndex += delta;
            if (_nextIndex <= last && passing.Contains(_nextIndex)) return true;
        }
        _nextIndex = NextMode switch
        {
            ScrollMode.Normal => _currentIndex,
            ScrollMode.Cycle => FindFirstCharacterIndex(),
            _ => _nextIndex,
        };
        return false;
    }

    /// <summary>Whether a passing general lies <paramref name="delta"/> steps back; leaves the candidate in the back index.</summary>
    public bool HasBack(int delta)
    {
        var first = FindFirstCharacterIndex();
        Utility.Check(first == -1, "HasBack: 未找到满足条件的Index");
        var passing = ConditionCharactersIndex;
        _backIndex = _currentIndex;
        while (_backIndex >= first)
        {
            _backIndex -= delta;
            if (_backIndex >= first && passing.Contains(_backIndex)) return true;
        }
        _backIndex = BackMode switch
        {
            ScrollMode.Normal => _currentIndex,
            ScrollMode.Cycle => FindLastCharacterIndex(),
            _ => _backIndex,
        };
        return false;
    }

    /// <summary>One step on (always one: the delta is not used).</summary>
    public BattleCharacter? Next(int delta)
    {
        _ = delta;
        HasNext(1);
        _currentIndex = _nextIndex;
        return CurrentCharacter;
    }

    public BattleCharacter? Back(int delta)
    {
        HasBack(delta);
        _currentIndex = _backIndex;
        return CurrentCharacter;
    }

    /// <summary>Past the last passing general (never when it wraps).</summary>
    public bool End()
    {
        var last = FindLastCharacterIndex();
        return NextMode switch
        {
            ScrollMode.Cycle => false,
            ScrollMode.Over => _currentIndex > last,
            _ => _currentIndex >= last,
        };
    }

    /// <summary>Moves off a general who no longer passes, onto the next one.</summary>
    public void Refresh()
    {
        if (ConditionCharactersIndex.Contains(_currentIndex)) return;
        HasNext(1);
        _currentIndex = _nextIndex;
    }
}
