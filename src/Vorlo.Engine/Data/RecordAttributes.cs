namespace Vorlo.Engine;

/// <summary>A data record addressed by an integer id within its folder.</summary>
public interface IIdRecord
{
    int RecordId { get; }
}

/// <summary>Marks a non-public field that the record format reads and writes.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RecordFieldAttribute : Attribute { }

/// <summary>Marks a field that a record file must set (to something other than null).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute { }

/// <summary>Marks a public field that the record format leaves alone (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotRecordedAttribute : Attribute { }

/// <summary>Called after a record's fields are read, to work out derived state.</summary>
public interface IRecordLoaded
{
    void OnRecordLoaded();
}

/// <summary>Thrown by <see cref="IRecordLoaded.OnRecordLoaded"/> to name the field at fault.</summary>
public sealed class RecordFieldException(string field, string message) : Exception(message)
{
    public string Field { get; } = field;
}
