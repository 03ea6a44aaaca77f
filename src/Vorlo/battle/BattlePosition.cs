using Vorlo.Engine;

namespace Vorlo.Battle;

/// <summary>
/// A general's stand on the battlefield. <see cref="OriginPos"/> is where he normally stands (a formation
/// sets it per slot); a move order picks a stand relative to it, and the stand gives the horizontal offset.
/// </summary>
[Record]
public sealed class BattlePosition
{
    /// <summary>A stand.</summary>
    public enum Type
    {
        Offensive = 0,
        Front = 1,
        Normal = 2,
        Back = 3,
    }

    /// <summary>A move order.</summary>
    public enum Dir
    {
        Offensive = 0,
        Front = 1,
        Back = 2,
        Origin = 3,
    }

    /// <summary>Local horizontal offset of each stand, in battle-screen units.</summary>
    public static readonly IReadOnlyDictionary<Type, float> TypeToPosDic = new Dictionary<Type, float>
    {
        [Type.Offensive] = 1.2f,
        [Type.Front] = 0.1f,
        [Type.Normal] = -1f,
        [Type.Back] = -2.1f,
    };

    public Type OriginPos = Type.Normal;

    public BattlePosition() { }

    public BattlePosition(Type originPos) => OriginPos = originPos;

    /// <summary>The offset of the stand that <paramref name="dir"/> leads to from <see cref="OriginPos"/>.</summary>
    public float this[Dir dir] => TypeToPosDic[StandFor(dir)];

    /// <summary>
    /// The stand a move order leads to: forward is one stand nearer the enemy, back one stand further away
    /// (neither beyond the ends), the offensive order always the offensive line, the origin order the own stand.
    /// </summary>
    public Type StandFor(Dir dir) => dir switch
    {
        Dir.Offensive => Type.Offensive,
        Dir.Front => OriginPos switch
        {
            Type.Offensive or Type.Front => Type.Offensive,
            Type.Normal => Type.Front,
            _ => Type.Normal,
        },
        Dir.Back => OriginPos switch
        {
            Type.Offensive => Type.Front,
            Type.Front => Type.Normal,
            _ => Type.Back,
        },
        _ => OriginPos,
    };

    public override string ToString() => OriginPos.ToString();
}
