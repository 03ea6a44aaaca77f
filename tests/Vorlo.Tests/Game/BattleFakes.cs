/*
 * Hand-written doubles for the battle interfaces, with which battle commands can run outside a
 * real battle. FakeCommand ties them together: it owns a battle, a text box and an attack, and
 * points at a FakeSide whose generals carry their own buffs. The coroutines yield null once per
 * frame and raise their ended flag only when run to the end, so a test can tell whether a command
 * waited for them.
 */
using System.Collections;
using Vorlo.Battle;
using Vorlo.Battle.Buffs;
using Vorlo.Battle.Commands;
using Vorlo.Battle.UI;
using Vorlo.Skills;

namespace Vorlo.Tests.Game;

/// <summary>
/// Calls are only logged: Remove takes nothing out of Added, so the lists show requests and not the
/// buffs in force.
/// </summary>
public sealed class FakeBuffs : IBattleBuffsManager
{
    public List<string> Removed { get; } = new();
    public List<(string key, BattleBuff buff, bool forceClear)> Added { get; } = new();
    public void Add(string key, BattleBuff buff, bool forceClear) => Added.Add((key, buff, forceClear));
    public void Remove(string key) => Removed.Add(key);
}

public sealed class FakeGeneral(string name) : IBattleCharacter
{
    public string Name { get; } = name;
    public bool IsHasCityDefense { get; set; } = true;
    public FakeBuffs Buffs { get; } = new();
    public IBattleBuffsManager BuffsManager => Buffs;
}

public sealed class FakeSide : IBattleTeamData
{
    public FakeSide(string teamName, params string[] generals)
    {
        TeamName = teamName;
        Generals = generals.Select(n => new FakeGeneral(n)).ToList();
    }

    public string TeamName { get; }
    public List<FakeGeneral> Generals { get; }
    /// <summary>
    /// The first general leads; a side built without generals gives null.
    /// </summary>
    public IBattleCharacter? TeamGeneral => Generals.FirstOrDefault();
    public IReadOnlyList<IBattleCharacter> Characters => Generals;
    public FakeBuffs Buffs { get; } = new();
    public IBattleBuffsManager BuffsManager => Buffs;

    /// <summary>The formations asked for, and how many frames each change takes.</summary>
    public List<Formation?> FormationChanges { get; } = new();
    public int FormationFrames { get; set; } = 3;
    public bool FormationChangeEnded { get; private set; }

    /// <summary>
    /// Nothing happens before the first MoveNext, so a change that is created but never run leaves
    /// no record. With 3 frames the fourth MoveNext sets the flag and returns false.
    /// </summary>
    public IEnumerator FormationTo(Formation? formation)
    {
        FormationChanges.Add(formation);
        for (var i = 0; i < FormationFrames; i++) yield return null;
        FormationChangeEnded = true;
    }
}

public sealed class FakeBattle : IBattleData
{
    public bool IsLure { get; set; } = true;
    public int WithDrawnRate { get; set; } = 70;
    public bool IsOffensive { get; set; }
    public bool IsWithDrawnSuccess { get; set; }
}

public sealed class FakeTextBox : IBattleTextBox
{
    public List<string> Appended { get; } = new();
    public string Text => string.Concat(Appended);
    public void AppendText(string text, bool show) => Appended.Add(text);
}

public sealed class FakeAttack : IAttackExecuteCommand
{
    public List<(bool offensive, int critRate, int critCount)> Calls { get; } = new();
    public int Frames { get; set; } = 4;
    public bool Ended { get; private set; }

    /// <summary>
    /// The call is recorded on the first MoveNext, and with the default of 4 frames Ended turns
    /// true on the fifth.
    /// </summary>
    public IEnumerator ExecuteAction(bool offensive, int critRate, int critCount)
    {
        Calls.Add((offensive, critRate, critCount));
        for (var i = 0; i < Frames; i++) yield return null;
        Ended = true;
    }
}

/// <summary>A battle order aimed at a side: the targets are the generals at <see cref="TargetIndices"/>.</summary>
public sealed class FakeCommand : IExecuteCommand
{
    public FakeCommand(FakeSide side, int targetIndex, Skill? skill = null)
    {
        Side = side;
        TargetIndex = targetIndex;
        Skill = skill;
    }

    public FakeSide Side { get; }
    public int TargetIndex { get; }
    public FakeBattle Battle { get; } = new();
    public IBattleData Data => Battle;
    public FakeTextBox Box { get; } = new();
    public IBattleTextBox TextBox => Box;
    public IBattleTeamData TargetTeamData => Side;
    public Skill? Skill { get; }

    /// <summary>Indices of the generals the order is aimed at (all for -100, the target alone otherwise).</summary>
    public IReadOnlyList<int> TargetIndices => TargetIndex == -100 ? Enumerable.Range(0, Side.Generals.Count).ToList() : TargetIndex >= 0 ? [TargetIndex] : [];

    /// <summary>The generals the dispatcher offers (set to tell them apart from the targets).</summary>
    public List<FakeGeneral> Offered { get; set; } = new();

    public int TargetCalls { get; private set; }

    /// <summary>
    /// Builds a new list on each call and ignores forceRefresh. With three generals, -100 gives all
    /// three, 1 gives the second, and other negative numbers give none; an index past the last
    /// general throws.
    /// </summary>
    public IReadOnlyList<IBattleCharacter> TargetCharacters(bool forceRefresh)
    {
        TargetCalls++;
        return TargetIndices.Select(i => (IBattleCharacter)Side.Generals[i]).ToList();
    }

    public IReadOnlyList<IBattleCharacter> ConditionCharacters => Offered;

    public FakeAttack Attack { get; } = new();
    public List<(int target, bool ourSide)> AttacksMade { get; } = new();

    /// <summary>
    /// Hands out the same FakeAttack each time, so several attacks gather in one Calls list and
    /// Ended stays true once one has finished.
    /// </summary>
    public IAttackExecuteCommand NewAttackCommand(int targetIndex, bool targetIsOurSide)
    {
        AttacksMade.Add((targetIndex, targetIsOurSide));
        return Attack;
    }
}

public sealed class FakeFormation(int id, int targetIndex, FakeSide side) : IBattleFormation
{
    public int Id { get; } = id;
    public int TargetIndex { get; } = targetIndex;
    public IBattleTeamData TeamData => side;
}
