using Vorlo.Framework;

namespace Vorlo.Skills;

/// <summary>A formation a whole side takes up in battle.</summary>
public sealed class Formation : ResourceBaseClass
{
    public string formationName = "";
    public int cost;
    public bool isFlashing;
    public UseScope useScope = UseScope.Battle | UseScope.Normal;
    public int useTerrainProperty;
    public int restTurn = -1;
    public int randomAddTurn;
    public bool isSelectTarget;
    public bool isAutoDisarmWhenDead;
    public int autoDisarmCount = 3;
}
