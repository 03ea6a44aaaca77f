using Vorlo.Engine;

namespace Vorlo.Framework;

/// <summary>The base of every data record addressed by id within its folder.</summary>
[Record]
public abstract class ResourceBaseClass : IIdRecord
{
    public int id;

    int IIdRecord.RecordId => id;

    public override string ToString() => $"{GetType().Name} {id}";
}
