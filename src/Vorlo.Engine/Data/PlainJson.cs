/*
 * Turns records into JSON text and back through one shared options object, built on first use and
 * then locked. For object types, a resolver hook narrows the members to the fields RecordFields.Of
 * reports, so writing and reading follow the same list. Vectors and colours go through converters
 * instead, which write lower-case component names and read them back with ReadFloats.
 */
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vorlo.Engine;

/// <summary>
/// The JSON form of plain records (saves, settings, key bindings): public fields in declaration order,
/// lists as arrays, vectors as {"x","y","z"}, colours as {"r","g","b","a"}, enumerations as integers.
/// </summary>
public static class PlainJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Members absent from the JSON keep what construction gave them and unknown ones are skipped;
    /// malformed text throws a JsonException.
    /// </summary>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            IgnoreReadOnlyProperties = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsInDeclarationOrder } },
        };
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new ColorConverter());
        // From here on, adding a converter or changing a setting throws, so everything must be in
        // place first.
        o.MakeReadOnly(true);
        return o;
    }

    /// <summary>A plain record is its fields, base class first, in declaration order; properties are not written.</summary>
    private static void FieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var fields = RecordFields.Of(info.Type);
        // A type with no such fields keeps its default members.
        if (fields.Length == 0) return;
        var order = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < fields.Length; i++) order[fields[i].Name] = i;
        // ToList must run before the Clear below: the query is lazy and would otherwise read the
        // emptied list.
        var kept = info.Properties
            .Where(p => p.AttributeProvider is System.Reflection.FieldInfo f && order.ContainsKey(f.Name))
            .OrderBy(p => order[((System.Reflection.FieldInfo)p.AttributeProvider!).Name])
            .ToList();
        info.Properties.Clear();
        foreach (var p in kept) info.Properties.Add(p);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var d = ReadFloats(ref reader);
            return new Vector3(d.GetValueOrDefault("x"), d.GetValueOrDefault("y"), d.GetValueOrDefault("z"));
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            // WriteNumber throws on NaN or infinity, so a component must be finite.
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteEndObject();
        }
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var d = ReadFloats(ref reader);
            return new Vector2(d.GetValueOrDefault("x"), d.GetValueOrDefault("y"));
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteEndObject();
        }
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var d = ReadFloats(ref reader);
            // A missing alpha means opaque: {"r":1} reads as (1, 0, 0, 1).
            return new Color(d.GetValueOrDefault("r"), d.GetValueOrDefault("g"), d.GetValueOrDefault("b"), d.GetValueOrDefault("a", 1f));
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("r", value.r);
            writer.WriteNumber("g", value.g);
            writer.WriteNumber("b", value.b);
            writer.WriteNumber("a", value.a);
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// Starts on the object's opening token and stops on its EndObject, where a converter has to
    /// leave the reader. Names are case-sensitive and a repeated one keeps its last number:
    /// {"x":1,"y":"a","x":3} gives only x = 3, and the caller then takes y as 0.
    /// </summary>
    private static Dictionary<string, float> ReadFloats(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("expected an object");
        var d = new Dictionary<string, float>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString()!;
            reader.Read();
            // Skip passes a whole nested object or array, so an inner EndObject cannot end the
            // loop early.
            if (reader.TokenType == JsonTokenType.Number) d[name] = reader.GetSingle();
            else reader.Skip();
        }
        return d;
    }
}
