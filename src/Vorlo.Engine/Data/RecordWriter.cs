/*
 * Turns one record into indented JSON text by walking its fields through reflection. WriteObject
 * goes through the fields RecordFields gives for the runtime type, and WriteValue picks a JSON
 * form for each value, calling itself for list items and WriteObject for nested records. The
 * declared type travels down with each value, because it decides whether "$type" is needed.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vorlo.Engine;

/// <summary>
/// Writes a record in the record-file form <see cref="RecordStore"/> reads: fields in declaration order,
/// records of the store as reference strings, other records inline with "$type" when their kind
/// differs from the field's, enumerations as integers.
/// </summary>
public sealed class RecordWriter
{
    private readonly RecordStore? _store;

    public RecordWriter(RecordStore? store = null) => _store = store;

    /// <summary>
    /// The record goes straight to WriteObject, so a record of the store is written out here and
    /// not reduced to its own reference.
    /// </summary>
    public string Write(object record)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so its block must end, which flushes it, before the stream's bytes
        // are taken.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteObject(w, record, null, topLevel: true);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private void WriteObject(Utf8JsonWriter w, object record, Type? declared, bool topLevel)
    {
        w.WriteStartObject();
        var type = record.GetType();
        if (topLevel || declared == null || type != declared) w.WriteString("$type", type.Name);
        foreach (var f in RecordFields.Of(type))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(record), f.FieldType);
        }
        w.WriteEndObject();
    }

    private void WriteValue(Utf8JsonWriter w, object? value, Type declared)
    {
        // Order matters: byte[] is also an IList, so its case must come before the list case to
        // give base64 and not an array of numbers.
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            // Convert.ToInt64 throws above long.MaxValue, so an enumeration over ulong with bit 63
            // set needs the unsigned path.
            case Enum e when Enum.GetUnderlyingType(e.GetType()) == typeof(ulong): w.WriteNumberValue(Convert.ToUInt64(e)); return;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e)); return;
            case Color c:
                w.WriteStartObject();
                w.WriteNumber("r", c.r); w.WriteNumber("g", c.g); w.WriteNumber("b", c.b); w.WriteNumber("a", c.a);
                w.WriteEndObject();
                return;
            case Vector2 v2:
                w.WriteStartObject(); w.WriteNumber("x", v2.X); w.WriteNumber("y", v2.Y); w.WriteEndObject();
                return;
            case Vector3 v3:
                w.WriteStartObject(); w.WriteNumber("x", v3.X); w.WriteNumber("y", v3.Y); w.WriteNumber("z", v3.Z); w.WriteEndObject();
                return;
            case byte[] bytes: w.WriteBase64StringValue(bytes); return;
            case Texture t: w.WriteStringValue(t.Name); return;
            case Sprite sp:
                // A sprite that covers its whole texture, has a centred pivot and 32 pixels per
                // unit shrinks to the texture's name; a 64x64 texture with rect (0, 0, 64, 32)
                // takes the long form.
                if (sp.Rect == new RectF(0, 0, sp.Texture.Width, sp.Texture.Height) && sp.Pivot == new Vector2(0.5f, 0.5f) && sp.PixelsPerUnit == 32f)
                {
                    w.WriteStringValue(sp.Texture.Name);
                    return;
                }
                w.WriteStartObject();
                w.WriteString("texture", sp.Texture.Name);
                w.WriteStartObject("rect");
                w.WriteNumber("x", sp.Rect.x); w.WriteNumber("y", sp.Rect.y); w.WriteNumber("width", sp.Rect.width); w.WriteNumber("height", sp.Rect.height);
                w.WriteEndObject();
                w.WriteStartObject("pivot"); w.WriteNumber("x", sp.Pivot.X); w.WriteNumber("y", sp.Pivot.Y); w.WriteEndObject();
                w.WriteNumber("pixelsPerUnit", sp.PixelsPerUnit);
                w.WriteEndObject();
                return;
            case AudioClip clip: w.WriteStringValue(clip.Name); return;
            case IList list:
                // Items are compared with the element type, so in a List<T> only items of a class
                // other than T carry "$type". A list declared without a type argument falls back
                // to object.
                var element = declared.IsArray ? declared.GetElementType()! : declared.IsGenericType ? declared.GetGenericArguments()[0] : typeof(object);
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, element);
                w.WriteEndArray();
                return;
        }
        // With no store, or for a value it has no reference for, the record is written inline.
        var reference = _store?.ReferenceOf(value);
        if (reference != null) w.WriteStringValue(reference);
        else WriteObject(w, value, declared, topLevel: false);
    }
}
