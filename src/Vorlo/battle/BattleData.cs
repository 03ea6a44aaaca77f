using System.Collections;
using Vorlo.Battle.Commands;
using Vorlo.Battle.UI;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Settings;

namespace Vorlo.Battle;

/// <summary>
/// The state of one battle: the turn, the two sides, the player's selection cursor, the stack of choosing steps,
/// the orders carried out so far in this phase, the all-out attack and the retreat, and the description it
/// was made from.
/// </summary>
public sealed class BattleData : IBattleData
{
    /// <summary>0 until the first turn starts; the first turn is 1.</summary>
    public int Turn;

    public readonly BattleTeamData playerTeamData;
    public readonly BattleTeamData enemyTeamData;

    /// <summary>The cursor over the player's generals that can be given an order; it steps past the last and never wraps.</summary>
    public readonly BattleTeamDispatcher selectCommandDispatcher;

    /// <summary>The choosing steps; the top is the last.</summary>
    public readonly List<Command> Commands = new();

    /// <summary>The orders carried out so far in this phase; the top is the last.</summary>
    public readonly List<ExecuteCommand> ExecuteCommands = new();

    /// <summary>A battle event script has ended the battle.</summary>
    public bool IsScriptEnd;

    private TerrainType _terrainType;

    /// <summary>The all-out attack in force; it lasts across turns until cancelled.</summary>
    public ExecuteCommand? OffensiveCommand;

    /// <summary>The all-out attack ends at the end of this turn.</summary>
    public bool CancelOffensive;

    /// <summary>The retreat ordered this turn.</summary>
    public ExecuteCommand? WithDrawnCommand;

    public bool IsWithDrawnSuccess { get; set; }

    public readonly BattleInfo Info;

    /// <summary>
    /// The model of a battle of <paramref name="info"/> (the battle's own copy) between the two sides: the stack
    /// starts with one step, both sides take their starting formations, and the terrain and bar colours are set.
    /// </summary>
    public BattleData(BattleInfo info, BattleTeamData player, BattleTeamData enemy)
    {
        Info = info ?? throw new ArgumentNullException(nameof(info));
        playerTeamData = player ?? throw new ArgumentNullException(nameof(player));
        enemyTeamData = enemy ?? throw new ArgumentNullException(nameof(enemy));
        selectCommandDispatcher = BattleTeamDispatcher.Build(player, SelectMode.Alive, BattleTeamDispatcher.ScrollMode.Normal,
            BattleTeamDispatcher.ScrollMode.Over, c => !c.IsNotSelect);
        ResetCommands();
        InitFormations();
        SetTeamTerrainType(0);
    }

    /// <summary>Builds both sides from the description (a temporary team or the party; the enemies) and the model.</summary>
    public static BattleData Init(BattleInfo info, IBattleScreen? ui)
    {
        var player = info.isTempTeam ? BattleTeamData.FromThirdTeam(info.thirds, ui) : BattleTeamData.FromPlayerTeam(ui);
        var enemy = BattleTeamData.FromEnemyTeam(info.enemies, ui, info.IsHasCityDefense);
        return new BattleData(info, player, enemy);
    }

    // The party's chosen formation for the player (its default one for a temporary team), the default one for
    // the enemy. Outside a running game with a party there are no formations.
    private void InitFormations()
    {
        var team = TeamManager.Instance;
        if (team?.defaultFormation is not { } fallback) return;
        var own = Info.isTempTeam ? fallback : team.CurrentFormation ?? fallback;
        new BattleFormation(own, playerTeamData) { OpponentTeamData = enemyTeamData, TerrainType = TerrainType }.Init(0);
        BattleFormation.Default(TerrainType, enemyTeamData, playerTeamData, null, -1).Init(0);
    }

    // ------------------------------------------------------------------ description

    public Terrain? BattleTerrain => GameManager.TerrainByType(Info.terrainType);

    /// <summary>The battle's terrain, taken from the description on first read.</summary>
    public TerrainType TerrainType
    {
        get
        {
            if (_terrainType == 0) _terrainType = Info.terrainType;
            return _terrainType;
        }
        set => _terrainType = value;
    }

    public bool IsAttackSkillNotWorking => Info.isAttackSkillNotWorking;
    public bool IsThirdBattle => Info.isTempTeam;
    public bool IsAuto => Info.isAuto;
    public bool IsLure => Info.IsLure;
    public int WithDrawnRate => Info.withDrawnRate;

    public bool IsSneakAttack => Info.startAttackType == StartAttackType.SneakAttack;
    public bool IsAmbushed => Info.startAttackType == StartAttackType.Ambushed;
    public bool IsSneakAttackTurn => IsSneakAttack && Turn == 1;
    public bool IsAmbushedTurn => IsAmbushed && Turn == 1;

    public bool IsOffensive => OffensiveCommand != null;
    public bool IsWithDrawn => WithDrawnCommand != null;

    public bool IsVictory => enemyTeamData.Characters.All(c => c.IsEnd);
    public bool IsFailed => playerTeamData.Characters.All(c => c.IsEnd);
    public bool IsBattleEnd => IsVictory || IsFailed || IsWithDrawnSuccess || IsScriptEnd;

    public bool CanUseInTerrainProperty(Property property) => Info.CanUse(property);

    public BattleCharacter? FindCharacterById(int id) =>
        playerTeamData.Characters.FirstOrDefault(c => c.Id == id) ?? enemyTeamData.Characters.FirstOrDefault(c => c.Id == id);

    public BattleTeamData OurSideTeamData(bool isPlayer) => isPlayer ? playerTeamData : enemyTeamData;

    /// <summary>
    /// Sets the battle's terrain (0 keeps the description's) on both sides, and the bar colours of the band that
    /// the strongest of the player's generals falls in.
    /// </summary>
    public void SetTeamTerrainType(TerrainType terrainType)
    {
        if (terrainType != 0) Info.terrainType = terrainType;
        playerTeamData.BattleTerrainType = Info.terrainType;
        enemyTeamData.BattleTerrainType = Info.terrainType;
        // The model is plain state: built on its own, outside a running game (the battle rules are checked so), it
        // has no party to read bands from, and a configuration may name none; the sides keep their default bars.
        if (TeamManager.Instance?.HpBarColor(playerTeamData.Characters.Select(c => c.Character)) is not { } band) return;
        playerTeamData.HpBarMaxHp = band.hp;
        enemyTeamData.HpBarMaxHp = band.hp;
        playerTeamData.HpBarColor = band.playerColor;
        enemyTeamData.HpBarColor = band.enemyColor;
    }

    // ------------------------------------------------------------------ the choosing steps

    /// <summary>The top step; an empty stack starts again with a first step.</summary>
    public Command CurrentCommand
    {
        get
        {
            if (Commands.Count == 0) ResetCommands();
            return Commands[^1];
        }
    }

    public void ResetCommands()
    {
        Commands.Clear();
        Commands.Add(new StartCommand());
    }

    public void NextCommand(Command command) => Commands.Add(command);

    /// <summary>Drops the top step and hands the one below to <paramref name="callback"/>.</summary>
    public void TurnBackCommand(Action<Command>? callback)
    {
        if (Commands.Count > 0) Commands.RemoveAt(Commands.Count - 1);
        callback?.Invoke(CurrentCommand);
    }

    // ------------------------------------------------------------------ the orders carried out

    public ExecuteCommand? CurrentExecuteCommand => ExecuteCommands.Count > 0 ? ExecuteCommands[^1] : null;

    public void NextExecuteCommand(ExecuteCommand command) => ExecuteCommands.Add(command);

    public void ResetExecuteCommands() => ExecuteCommands.Clear();

    // ------------------------------------------------------------------ end-of-phase steps

    public IEnumerator CheckStartOffensive()
    {
        if (OffensiveCommand != null) yield return OffensiveCommand.Execute();
    }

    public IEnumerator CheckStartWithDrawn()
    {
        if (WithDrawnCommand != null) yield return WithDrawnCommand.Execute();
    }

    /// <summary>
    /// A surprise ends the all-out attack after the first turn (an automatic battle begun by a sneak attack, or any
    /// ambush); a cancelled all-out attack ends now.
    /// </summary>
    public IEnumerator CheckEndOffensive()
    {
        if (Turn == 1 && ((IsSneakAttack && IsAuto) || IsAmbushed)) CancelOffensive = true;
        if (OffensiveCommand == null || !CancelOffensive) yield break;
        yield return OffensiveCommand.End();
        OffensiveCommand = null;
        CancelOffensive = false;
    }

    public IEnumerator CheckEndWithDrawn()
    {
        if (WithDrawnCommand == null) yield break;
        yield return WithDrawnCommand.End();
        WithDrawnCommand = null;
    }

    public IEnumerator CheckRestFormation()
    {
        if (IsBattleEnd) yield break;
        yield return enemyTeamData.FormationRestTurnDownAndCheck();
        yield return playerTeamData.FormationRestTurnDownAndCheck();
    }

    public IEnumerator CheckRestBuffs()
    {
        if (IsBattleEnd) yield break;
        yield return enemyTeamData.BuffsRestTurnDownAndCheck();
        yield return playerTeamData.BuffsRestTurnDownAndCheck();
    }
}
