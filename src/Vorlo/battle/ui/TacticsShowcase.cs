using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Battle.UI;

/// <summary>
/// The first story battle fought by a party set up to show the orders of the adviser: five generals, the fire
/// tactic, a rousing tactic and a formation known, the tactic points full, and one general hurt for the medicine.
/// </summary>
public static class TacticsShowcase
{
    public const string SceneName = "TacticsShowcase";

    public static void Build(Scene scene)
    {
        if (ResourceManager.IsLoaded && TeamManager.Instance is { } team)
        {
            foreach (var id in new[] { 104, 105 })
                if (!team.characters.Exists(c => c.Id == id)) team.characters.Add(Character.Init(id, 1, true));
            if (team.Adviser is { } adviser)
            {
                if (ResourceManager.LoadResources<Skill>(ResourceModule.SkillAsset, 101) is { } fire && !adviser.Skills.Contains(fire)) adviser.Skills.Insert(0, fire);
                if (ResourceManager.LoadResources<Skill>(ResourceModule.SkillAsset, 121) is { } rouse && !adviser.Skills.Contains(rouse)) adviser.Skills.Add(rouse);
                if (ResourceManager.LoadResources<Formation>(ResourceModule.FormationAsset, 2) is { } scales && !adviser.Formations.Contains(scales)) adviser.Formations.Add(scales);
            }
            team.MaxMp = 255;
            team.MP = 255;
            if (team.characters.Count > 1) team.characters[1].Hp = team.characters[1].MaxHp / 2;
        }
        BattleScene.Build(scene);
    }
}
