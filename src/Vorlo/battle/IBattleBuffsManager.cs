using Vorlo.Battle.Buffs;

namespace Vorlo.Battle;

/// <summary>The buffs of one side or one general, grouped under the decimal id of the tactic or formation that gave them; <see cref="BattleBuffsManager"/> keeps them.</summary>
public interface IBattleBuffsManager
{
    /// <summary>Appends a buff under the key (creating the entry; emptying it first when <paramref name="forceClear"/>).</summary>
    void Add(string key, BattleBuff buff, bool forceClear);

    /// <summary>Drops the whole entry of the key.</summary>
    void Remove(string key);
}
