/*
 * Turns a scene into text, one JSON object per game object, for the run's scene dump. WriteFile
 * prepares the directory and file, then passes a StreamWriter to Write, which walks the scene's
 * objects and sends each through Describe and WriteValue. Describe gathers plain .NET values into
 * a dictionary and leaves all formatting to WriteValue, which picks a JSON form by runtime type
 * and calls itself for nested values. No state is kept between calls.
 */
using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;
using EngineColor = Parkway.Engine.Color;

namespace Parkway.Desktop;

/// <summary>
/// Writes every object of a scene as one JSON object a line, depth-first in child order, with the
/// fields each component adds. Needs no window, so it runs in tests as well as at the end of a run.
/// </summary>
public static class SceneDump
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Keeps "+", "$" and non-ASCII text readable in the file instead of \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>
    /// Replaces a file already at the path. IO and access errors pass to the caller;
    /// RunOutputs.Write turns them into an exit code.
    /// </summary>
    public static void WriteFile(Scene scene, string path)
    {
        // Making the path absolute first gives a bare file name a directory too, the current one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // UTF8Encoding(false) leaves out the byte order mark, which would otherwise sit before the
        // first line's opening brace.
        using var writer = new StreamWriter(path, append: false, new UTF8Encoding(false));
        Write(scene, writer);
    }

    /// <summary>
    /// The caller owns the writer: it is neither flushed nor disposed here.
    /// </summary>
    public static void Write(Scene scene, TextWriter writer)
    {
        // One buffer serves all objects; clearing it each time round keeps the previous object's
        // bytes out of the next line.
        var buffer = new ArrayBufferWriter<byte>();
        foreach (var go in scene.AllObjects())
        {
            buffer.Clear();
            using (var json = new Utf8JsonWriter(buffer, WriterOptions))
                WriteValue(json, Describe(go));
            // Must come after the JSON writer's using has ended, since disposing it flushes its
            // last bytes into the buffer.
            writer.Write(Encoding.UTF8.GetString(buffer.WrittenSpan));
            writer.Write('\n');
        }
    }

    /// <summary>The fields of one object's line, in the order they are written.</summary>
    public static Dictionary<string, object?> Describe(GameObject go)
    {
        var t = go.Transform;
        var position = t.Position;
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["path"] = go.Path,
            ["active"] = go.ActiveInHierarchy,
            ["layer"] = go.Layer,
            ["tag"] = go.Tag,
            ["position"] = position,
            ["euler"] = t.EulerAngles,
            ["screen"] = ScreenPoint(go.Scene.MainCamera, position),
        };
        var names = new List<string>(go.Components.Count);
        foreach (var c in go.Components)
            if (!c.IsDestroyed) names.Add(c.GetType().Name);
        fields["components"] = names;

        // An object with a RectTransform but no canvas gets no "rect" field at all, unlike
        // "screen", which is written as null when there is no point.
        if (go.GetComponent<RectTransform>() is { } rt && rt.Canvas is { } canvas)
        {
            var r = canvas.ToScreenRect(rt.VisibleRect);
            fields["rect"] = new[] { r.X, r.Y, r.W, r.H };
        }
        if (go.GetComponent<UIText>() is { } uiText) fields["text"] = uiText.Text;
        else if (go.GetComponent<TextRenderer>() is { } worldText) fields["text"] = worldText.Text;

        // Scratch space, emptied before each component so that it starts with no other component's
        // fields. Copying by key lets a component replace a field set above or by an earlier
        // component: if two both give "speed", the later value stays.
        var extra = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            extra.Clear();
            c.DescribeForDump(extra);
            foreach (var (k, v) in extra) fields[k] = v;
        }
        return fields;
    }

    private static float[]? ScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null || camera.IsDestroyed) return null;
        var s = camera.WorldToScreenPoint(world);
        // A depth of zero or less means the point is not in front of the camera, so its X and Y
        // would mislead.
        return s.Z <= 0f ? null : new[] { s.X, s.Y };
    }

    /// <summary>Numbers, bools, strings, vectors, colours, enums, dictionaries and sequences; anything else as its text.</summary>
    public static void WriteValue(Utf8JsonWriter w, object? value)
    {
        // Order matters here: strings and dictionaries are also IEnumerable, so their cases must
        // precede the sequence case, or "ab" would become an array of two characters. Number types
        // without a case, such as ushort, reach the default and are written as quoted text.
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case uint ui: w.WriteNumberValue(ui); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case float f: WriteFloat(w, f); break;
            case double d: WriteDouble(w, d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case Vector2 v2: WriteFloats(w, v2.X, v2.Y); break;
            case Vector3 v3: WriteFloats(w, v3.X, v3.Y, v3.Z); break;
            case Vector4 v4: WriteFloats(w, v4.X, v4.Y, v4.Z, v4.W); break;
            case Quaternion q: WriteFloats(w, q.X, q.Y, q.Z, q.W); break;
            case EngineColor c: WriteFloats(w, c.R, c.G, c.B, c.A); break;
            case UIRect r: WriteFloats(w, r.X, r.Y, r.W, r.H); break;
            case IDictionary dict:
                w.WriteStartObject();
                // Enumerating through IDictionary yields DictionaryEntry items, whatever the key
                // and value types.
                foreach (DictionaryEntry entry in dict)
                {
                    w.WritePropertyName(entry.Key.ToString() ?? "");
                    WriteValue(w, entry.Value);
                }
                w.WriteEndObject();
                break;
            case ITuple tuple:
                w.WriteStartArray();
                for (int k = 0; k < tuple.Length; k++) WriteValue(w, tuple[k]);
                w.WriteEndArray();
                break;
            case IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    private static void WriteFloats(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var v in values) WriteFloat(w, v);
        w.WriteEndArray();
    }

    // JSON has no NaN or infinity; they are written as their names so a broken value still shows.
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        // Negative zero (common from angle maths) reads as plain 0.
        if (f == 0f) f = 0f;
        // WriteNumberValue throws on NaN and infinities, so those go out as strings such as "NaN"
        // or "-Infinity", with the invariant culture keeping the spelling the same on each
        // machine.
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Kept apart from WriteFloat because widening a float would expose its rounding: 0.1f would
    /// print as 0.10000000149011612.
    /// </summary>
    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (d == 0d) d = 0d;
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
