using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Plummet.Engine;

/// <summary>
/// The state document: what the scene holds, for bug reports and end-to-end tests.
/// <code>{"frame": N, "objects": [{"name", "tag", "shown", "x", "y", "z", "parent"}…], "texts": {NAME: TEXT…},
/// "behaviours": {CLASS: {FIELD: VALUE…}…}, "sounds": [{"frame", "clip", "source"}…], "vibrations": [{"frame",
/// "ms"}…], "focused": NAME}</code>
/// Objects are every live object, shown or hidden, in creation order; texts are those of shown objects,
/// the first object of a name winning; behaviours are the first live instance of each type asked for (null when the
/// scene has none), with every field that holds a plain value: a number, flag, text, enum, or an array or list of them.
/// Floats are written so that they read back to the same value; NaN and infinities, which JSON lacks, as strings.
/// Sounds and vibrations are those the recorder still holds (its latest <see cref="Recorder.Capacity"/> at most),
/// each with the number of frames run when it started; a vibration of −1 ms is the device's default one. Focused is
/// the name of the object with the keyboard focus, null when none has it.
/// </summary>
public static class StateDump
{
    public static void Write(string path, Runtime runtime, IEnumerable<Type> behaviourTypes)
    {
        using var stream = File.Create(path);
        Write(stream, runtime, behaviourTypes);
    }

    public static string ToJson(Runtime runtime, IEnumerable<Type> behaviourTypes)
    {
        using var ms = new MemoryStream();
        Write(ms, runtime, behaviourTypes);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static void Write(Stream stream, Runtime runtime, IEnumerable<Type> behaviourTypes)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        var scene = runtime.Scene;
        w.WriteStartObject();
        w.WriteNumber("frame", runtime.Frames);

        w.WriteStartArray("objects");
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed) continue;
            var p = o.Transform.Position;
            w.WriteStartObject();
            w.WriteString("name", o.Name);
            w.WriteString("tag", o.Tag);
            w.WriteBoolean("shown", o.ActiveInHierarchy);
            w.WritePropertyName("x"); WriteFloat(w, p.X);
            w.WritePropertyName("y"); WriteFloat(w, p.Y);
            w.WritePropertyName("z"); WriteFloat(w, p.Z);
            if (o.Parent is { } parent) w.WriteString("parent", parent.Name);
            else w.WriteNull("parent");
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartObject("texts");
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInHierarchy || written.Contains(o.Name)) continue;
            if (TextOf(o) is not { } text) continue;
            written.Add(o.Name);
            w.WriteString(o.Name, text);
        }
        w.WriteEndObject();

        w.WriteStartObject("behaviours");
        foreach (var t in behaviourTypes)
        {
            w.WritePropertyName(t.Name);
            if (FindFirst(scene, t) is { } b) WriteFields(w, b);
            else w.WriteNullValue();
        }
        w.WriteEndObject();

        // What the game made heard and felt, oldest first, as far back as the recorder keeps.
        w.WriteStartArray("sounds");
        foreach (var snd in runtime.Recorder.SoundsStarted)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", snd.frame);
            w.WriteString("clip", snd.clip);
            w.WriteString("source", snd.source);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("vibrations");
        foreach (var v in runtime.Recorder.Vibrations)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", v.frame);
            w.WriteNumber("ms", v.ms);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (runtime.Ui.Focus.Focused is { } focused) w.WriteString("focused", focused.Name);
        else w.WriteNull("focused");

        w.WriteEndObject();
    }

    /// <summary>The text an object shows, or null when it has no text component.</summary>
    public static string? TextOf(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is ITextSource t) return t.Text ?? "";
        return null;
    }

    private static Component? FindFirst(Scene scene, Type t)
    {
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components)
                if (t.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    // Every base below Behaviour is a component, whose fields the annotation on Component keeps.
    [UnconditionalSuppressMessage("Trimming", "IL2075",
        Justification = "Base types of a component below Component are components.")]
    private static void WriteFields(Utf8JsonWriter w, Component target)
    {
        w.WriteStartObject();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The behaviour's own fields first, then those of its game-side base classes; the engine's are not state.
        for (var t = target.GetType(); t != null && t != typeof(Behaviour) && t != typeof(Component)
                && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(
                    BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(CompilerGeneratedAttribute), false) || f.Name.StartsWith('<')) continue;
                if (!IsPlain(f.FieldType) || !seen.Add(f.Name)) continue;
                w.WritePropertyName(f.Name);
                WriteValue(w, f.GetValue(target));
            }
        }
        w.WriteEndObject();
    }

    internal static bool IsPlain(Type t)
    {
        if (IsScalar(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsScalar(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return IsScalar(t.GetGenericArguments()[0]);
        return false;
    }

    private static bool IsScalar(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr) || t.IsEnum || t == typeof(string)
            || t == typeof(decimal);
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case char c: w.WriteStringValue(c.ToString()); break;
            case float f: WriteFloat(w, f); break;
            case double d:
                if (double.IsFinite(d)) w.WriteNumberValue(d);
                else w.WriteStringValue(NonFinite(d));
                break;
            case decimal m: w.WriteNumberValue(m); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case sbyte or byte or short or ushort or int or long: w.WriteNumberValue(Convert.ToInt64(v)); break;
            case uint u: w.WriteNumberValue(u); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(v.ToString()); break;
        }
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(NonFinite(f));
    }

    private static string NonFinite(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";
}
