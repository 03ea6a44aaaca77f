using Vorlo.Engine;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Settings;

/// <summary>A reusable tactic set of enemy generals.</summary>
[Record]
public sealed class EnemySkills
{
    public int maxMp;
    public List<Skill> skills = new();
    public List<Formation> formations = new();
}
