using Vorlo.Battle.Buffs;
using Vorlo.Skills;

namespace Vorlo.Battle;

/// <summary>
/// The buffs of one side or one general, grouped under the decimal id of the tactic or formation that gave
/// them. Queries walk the keys in the order they were first added and each list in order.
/// </summary>
public sealed class BattleBuffsManager : IBattleBuffsManager
{
    private readonly object _owner;
    private readonly List<string> _order = new();
    private readonly Dictionary<string, List<BattleBuff>> _dictionary = new(StringComparer.Ordinal);

    public BattleBuffsManager(object owner) => _owner = owner;

    /// <summary>The side or general that holds the buffs.</summary>
    public object Owner => _owner;

    /// <summary>Every buff in force, key by key.</summary>
    public IEnumerable<BattleBuff> All => _order.SelectMany(k => _dictionary[k]);

    /// <summary>The buffs under one key (empty when there is none).</summary>
    public IReadOnlyList<BattleBuff> this[string key] => _dictionary.TryGetValue(key, out var list) ? list : [];

    public void Add(string key, BattleBuff buff, bool forceClear) => Add(key, [buff], forceClear);

    public void Add(string key, IEnumerable<BattleBuff> buffs, bool forceClear)
    {
        if (!_dictionary.TryGetValue(key, out var list))
        {
            list = new List<BattleBuff>();
            _dictionary[key] = list;
            _order.Add(key);
        }
        else if (forceClear) list.Clear();
        list.AddRange(buffs);
    }

    /// <summary>
    /// The battle buffs of a tactic, with fresh counts, replacing what the same tactic gave before. The two pairs
    /// of tactics that cancel each other (133 over 132, 135 over 134) drop the other's entry first.
    /// </summary>
    public void Add(Skill skill)
    {
        var key = Key(skill.id);
        var buffs = skill.BattleBuffs.Select(d => new BattleBuff { BuffData = d, Origin = skill, RestTurn = d.GenerateRestTurn, Target = _owner }).ToList();
        if (skill.id == 133) Remove("132");
        if (skill.id == 135) Remove("134");
        Add(key, buffs, true);
    }

    public void Remove(string key)
    {
        if (_dictionary.Remove(key)) _order.Remove(key);
    }

    public static string Key(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Whether a status buff of the type counts for (own side) or against (other side) the asker.</summary>
    public bool Any(StatusBuffType type, bool isOurSide, int valueId) => Any([type], isOurSide, valueId);

    public bool Any(IReadOnlyCollection<StatusBuffType> types, bool isOurSide, int valueId) =>
        All.Any(b => IsStatus(b, types, isOurSide, valueId));

    public bool Any(Func<BattleBuff, bool> predicate) => All.Any(predicate);

    /// <summary>The value buffs of the type that match, in order.</summary>
    public List<BattleBuff> FindAll(ValueBuffType type, bool isOurSide, int valueId) =>
        All.Where(b => b.BuffData is ValueBattleBuffData v && v.type == type && v.ourSide == isOurSide && v.IsForValueId(valueId)).ToList();

    public List<BattleBuff> FindAll(Func<BattleBuff, bool> predicate) => All.Where(predicate).ToList();

    /// <summary>Removes the buffs the predicate picks, key by key, and returns them; emptied keys stay.</summary>
    public List<BattleBuff> RemoveAll(Func<BattleBuff, bool> predicate)
    {
        var removed = new List<BattleBuff>();
        foreach (var key in _order)
        {
            var list = _dictionary[key];
            removed.AddRange(list.Where(predicate));
            list.RemoveAll(b => predicate(b));
        }
        return removed;
    }

    /// <summary>One use less for the matching use-counted status buffs; those used up are removed and returned.</summary>
    public List<BattleBuff> RestTimesTurn(StatusBuffType type, bool isOurSide, int valueId, int delta)
    {
        foreach (var b in All)
            if (IsStatus(b, [type], isOurSide, valueId) && b.BuffData!.restType == RestNumsBattleBuff.Times && b.RestTurn >= 0)
                b.RestTurn = Math.Max(0, b.RestTurn - delta);
        return RemoveAll(b => b.BuffData is { restType: RestNumsBattleBuff.Times } && b.RestTurn == 0 && IsStatus(b, [type], isOurSide, valueId));
    }

    /// <summary>One turn end less for the turn-counted buffs; those run out are removed and returned.</summary>
    public List<BattleBuff> RestTurnDown(int delta)
    {
        var ended = new List<BattleBuff>();
        foreach (var b in All)
        {
            if (b.BuffData is not { restType: RestNumsBattleBuff.Turn } || b.RestTurn < 0) continue;
            b.RestTurn = Math.Max(0, b.RestTurn - delta);
            if (b.RestTurn == 0) ended.Add(b);
        }
        var set = new HashSet<BattleBuff>(ended, ReferenceEqualityComparer.Instance);
        return RemoveAll(set.Contains);
    }

    private static bool IsStatus(BattleBuff b, IReadOnlyCollection<StatusBuffType> types, bool isOurSide, int valueId) =>
        b.BuffData is StatusBattleBuffData s && s.ourSide == isOurSide && types.Contains(s.type) && s.IsForValueId(valueId);
}
