using Vorlo.Engine;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Settings;

/// <summary>One level of the experience table: experience to the next level, and what is learned on reaching it.</summary>
[Record]
public sealed class LvData
{
    public int next;
    public List<Skill> skills = new();
    public List<Formation> formations = new();
}
