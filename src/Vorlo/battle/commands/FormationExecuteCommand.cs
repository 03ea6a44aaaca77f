using System.Collections;
using Vorlo.Battle.UI;
using Vorlo.Framework;

namespace Vorlo.Battle.Commands;

/// <summary>
/// A side takes up a formation: its general steps forward and calls it; too few generals left to fight, a
/// formation not for battle or a terrain it does not suit make it fail (its points stay spent).
/// </summary>
public sealed class FormationExecuteCommand : ExecuteCommand
{
    public const string SetText = " 摆起了 ";
    public const string FailText = " 摆阵失败\n";
    public const string TooFewText = "当前队伍人数不足";
    public const string NotInBattleText = "该阵型不能在战场中使用";
    public const string WrongTerrainText = "该阵型不能在该地方使用";
    public const string BadConfigText = "配置有误，请重新配置";

    /// <summary>The generals a formation places.</summary>
    public const int Stands = 5;

    private readonly BattleFormation _formation;

    public FormationExecuteCommand(BattleFormation formation, BattleData data, IBattleScreen? ui, BattleCharacter character)
        : base(data, ui, character, NoTarget, false, SelectMode.Alive, true) =>
        _formation = formation ?? throw new ArgumentNullException(nameof(formation));

    public BattleFormation Formation => _formation;

    /// <summary>Why the formation cannot be taken up now, or null.</summary>
    public string? Refusal()
    {
        var side = _formation.TeamData;
        string? why = null;
        if (side.Characters.Count(c => !c.IsEnd) <= 4 && !_formation.IsDefault) why = TooFewText;
        else if ((_formation.Formation.useScope & UseScope.Battle) == 0) why = NotInBattleText;
        var terrain = _formation.Formation.useTerrainProperty;
        if (terrain != 0 && !Data.CanUseInTerrainProperty((Property)terrain)) why = WrongTerrainText;
        return why;
    }

    public override IEnumerator Execute()
    {
        var c = Character ?? throw new InvalidOperationException("a formation is called by a general");
        var offensive = c.IsOffensive;
        if (offensive) HideBox();
        else UI?.ShowProfile(c.IsPlayer, c.Character.Profile);
        c.MoveTo(BattlePosition.Dir.Front, BattleCharacter.MoveDuration);
        yield return GamePause(BattleCharacter.MoveDuration);
        var name = c.Name;
        if (_formation.Formation.positions.Count < Stands)
            throw new GameConfigurationException(_formation.Formation.formationName + BadConfigText);
        if (Refusal() is { } why)
        {
            TellFresh(name + FailText + why);
            yield return GamePause(0.8f);
            c.MoveTo(BattlePosition.Dir.Origin, BattleCharacter.MoveDuration);
            yield return GamePause(BattleCharacter.MoveDuration);
        }
        else
        {
            TellFresh(name + SetText + _formation.Formation.formationName);
            yield return ReadPause(0.3f);
            var side = _formation.TeamData;
            if (side.Formation is { } current) yield return current.To(_formation);
            else yield return _formation.InitSync(BattleFormation.ChangeMoveDuration);
            yield return GamePause(0.2f);
        }
        HideBox();
        if (!offensive) UI?.ShowProfile(c.IsPlayer, null);
    }

    /// <summary>The party's tactic points paid when it was chosen (the enemy pays none).</summary>
    public int Paid;

    /// <summary>Going back to the general gives the points back.</summary>
    public override void Cancel()
    {
        if (Paid == 0 || Manager.TeamManager.Instance is not { } team) return;
        team.MP += Paid;
        Engine.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: +{1}, 剩余: {2}", _formation.Formation.formationName, Paid, team.MP));
        Paid = 0;
    }

    public override IEnumerator FallenBeforeTurn() => TellFallen(_formation.Formation.formationName);
}
