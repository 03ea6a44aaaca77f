/*
 * Checks which classes a record file may name in `$type`. Two tests load a small content folder
 * whose JSON names a component or a plain class, and expect exactly one fault placed at that
 * member. The other two ask `RecordTypes` directly: one walks the fields of the kinds the game
 * registers, the last registers this test assembly, with the nested classes as samples.
 */
using Vorlo.Engine;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Content;

/// <summary>Only classes marked as records can be named by a record file.</summary>
public class RecordKindTests
{
    [Theory]
    [InlineData("GameManager")]
    [InlineData("TeamManager")]
    [InlineData("RosterScreen")]
    [InlineData("ErrorScreen")]
    [InlineData("KeybindingConfigSerializeWrapper")]
    public void ARecordFileCannotNameAComponentOrAnotherPlainClass(string kind)
    {
        using var fx = new ContentFixture().Record("Settings/Managers.json", $$"""{ "$type": "{{kind}}" }""");
        var fault = Assert.Single(fx.Faults());
        Assert.Equal(("data/Settings/Managers.json", "$type"), (fault.File, fault.Field));
        Assert.Equal($"unknown record kind \"{kind}\"", fault.Message);
    }

    [Fact]
    public void AnInlineRecordCannotNameAComponentEither()
    {
        // The Skill itself is valid, so the fault must carry the path from the outer record down
        // to the inline object's own `$type`.
        using var fx = new ContentFixture().Record("Skill/1.json", """{ "$type": "Skill", "id": 1, "dynamicScript": { "$type": "GameManager" } }""");
        var fault = Assert.Single(fx.Faults());
        Assert.Equal(("data/Skill/1.json", "dynamicScript.$type", "unknown record kind \"GameManager\""), (fault.File, fault.Field, fault.Message));
    }

    [Fact]
    public void TheGameRegistersNoComponentAndEveryKindItsRecordsHold()
    {
        var types = VorloGame.RecordTypes;
        Assert.DoesNotContain(types.All, t => typeof(Component).IsAssignableFrom(t));
        var engineValues = new[] { typeof(string), typeof(byte[]), typeof(Texture), typeof(Sprite), typeof(AudioClip) };
        foreach (var kind in types.All)
        foreach (var field in RecordTypes.FieldsOf(kind))
        {
            // One array or list layer is peeled off, so `List<Skill>` is judged as `Skill`. A
            // plain `byte[]` field becomes `byte` and is passed over as a value type.
            var held = field.FieldType;
            if (held.IsArray) held = held.GetElementType()!;
            else if (held.IsGenericType && held.GetGenericTypeDefinition() == typeof(List<>)) held = held.GetGenericArguments()[0];
            if (!held.IsClass || engineValues.Contains(held)) continue;
            // A field of a base kind may hold any derived kind a record file names, so the base is marked too.
            Assert.True(held.IsDefined(typeof(RecordAttribute), true), $"{kind.Name}.{field.Name} holds {held.Name}, which is not marked as a record");
            // Lookup goes by simple name, so two kinds sharing a name would fail here. An abstract
            // base has no entry to find.
            if (!held.IsAbstract) Assert.Same(held, types.Find(held.Name));
        }
    }

    [Record] public abstract class MarkedBase { }
    /// <summary>
    /// Carries no attribute itself; it counts through the one on `MarkedBase`.
    /// </summary>
    public sealed class DerivedKind : MarkedBase { }
    [Record] public sealed class MarkedKind { }
    /// <summary>
    /// The primary constructor leaves no parameterless one, so the mark alone does not get this
    /// class registered.
    /// </summary>
    [Record] public sealed class MarkedWithoutDefault(int value) { public int Value = value; }
    public sealed class Unmarked { }

    [Theory]
    [InlineData(typeof(DerivedKind), true)]
    [InlineData(typeof(MarkedKind), true)]
    [InlineData(typeof(MarkedBase), false)]
    [InlineData(typeof(MarkedWithoutDefault), false)]
    [InlineData(typeof(Unmarked), false)]
    public void AnAssemblyRegistersOnlyMarkedClassesThatCanBeMade(Type type, bool registered)
    {
        var types = new RecordTypes();
        types.RegisterAssembly(typeof(RecordKindTests).Assembly);
        Assert.Equal(registered, types.Find(type.Name) == type);
        Assert.Equal(registered, RecordTypes.IsRecordKind(type));
    }
}
