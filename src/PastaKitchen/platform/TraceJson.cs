/*
 * Turns trace events and the object tree into JSON text, building each document in memory before
 * handing it on as one string. An event becomes a compact object on a single line, while the scene
 * becomes one indented object over many lines. Both use WriteValue, which picks the JSON form from
 * a value's runtime type and calls itself for nested maps and lists.
 */
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace PastaKitchen.Platform;

/// <summary>Trace events and the scene tree as JSON lines, for --trace and --dump-scene.</summary>
public static class TraceJson
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Line(TraceEvent e)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it; reading the buffer any earlier
        // would miss bytes.
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WriteNumber("t", MathF.Round(e.T, 4));
            w.WriteString("type", e.Type);
            foreach (var (key, value) in e.Fields)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static void Write(TextWriter output, TraceEvent e) => output.WriteLine(Line(e));

    internal static void WriteValue(Utf8JsonWriter w, object? value)
    {
        // Case order matters: a string is also enumerable and would come out as an array of
        // characters, and a map as an array of entries, if the list case came first. Types without
        // a case, such as enums, become their ToString text.
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // Four decimals keep lines short: 0.123456 is written as 0.1235. NaN and infinity make
            // the writer throw.
            case float f: w.WriteNumberValue(MathF.Round(f, 4)); break;
            case double d: w.WriteNumberValue(d); break;
            case Vector3 v:
                w.WriteStartArray();
                w.WriteNumberValue(MathF.Round(v.X, 4)); w.WriteNumberValue(MathF.Round(v.Y, 4)); w.WriteNumberValue(MathF.Round(v.Z, 4));
                w.WriteEndArray();
                break;
            case System.Collections.IDictionary map:
                w.WriteStartObject();
                foreach (System.Collections.DictionaryEntry kv in map)
                {
                    w.WritePropertyName(kv.Key.ToString()!);
                    WriteValue(w, kv.Value);
                }
                w.WriteEndObject();
                break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }
}

/// <summary>The object tree of the running scene: name, tag, active, world position, components.</summary>
public static class SceneDump
{
    public static void Write(TextWriter output, Engine engine)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("scene", engine.Scenes.ActiveSceneName);
            w.WriteStartArray("objects");
            foreach (var root in engine.Roots) WriteObject(w, root);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject o)
    {
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteBoolean("active", o.ActiveSelf);
        w.WritePropertyName("position");
        TraceJson.WriteValue(w, o.Position);
        w.WriteStartArray("components");
        foreach (var c in o.Components) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        // A leaf has no "children" key at all, so readers must take its absence as an empty list.
        if (o.ChildCount > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in o.Children) WriteObject(w, child);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }
}
