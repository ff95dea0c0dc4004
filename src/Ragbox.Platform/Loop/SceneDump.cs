/*
 * Turns a running engine's scene into indented JSON by walking it once and writing straight to a
 * stream. ToJson wraps Write, which puts out the frame and camera, then hands each object to
 * WriteObject and lists the active UI rectangles. For a behaviour, MembersOf picks by reflection
 * the members whose declared types pass Dumpable and Scalar, WriteMember reads each one, and Value
 * chooses the JSON form from the runtime type. Scalar and Value have to agree on the types they
 * know. The cache of members per type is the only state kept from one dump to the next.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Platform.Loop;

/// <summary>
/// The scene as JSON, for scripts and for looking at a run from outside: every live object by id (its place, turn and
/// scale in the world), the public fields and properties of its behaviours as the game declares them, the camera and
/// the screen rectangles of the active UI. Values the game holds as references come out as object ids or names.
/// </summary>
public static class SceneDump
{
    /// <summary>
    /// The writer's own structure checks stay on, so a value without its name, or an unmatched end,
    /// throws instead of producing broken JSON.
    /// </summary>
    private static readonly JsonWriterOptions options = new()
    {
        Indented = true,
        // Read by people and tools, never embedded in a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Reflection runs once per behaviour type. A loaded type's members do not change, so entries
    /// never go stale, and two threads filling the same entry would compute equal arrays.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> members = new();

    public static string ToJson(Engine engine)
    {
        using var ms = new MemoryStream();
        Write(engine, ms);
        // Write has disposed its writer by this point, which flushed the last buffered bytes into
        // the memory stream; reading earlier could cut the text short.
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// The stream stays the caller's: disposing the writer flushes to it but leaves it open.
    /// </summary>
    public static void Write(Engine engine, Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, options);
        w.WriteStartObject();
        w.WriteNumber("frame", engine.Time.FrameCount);
        w.WritePropertyName("time");
        Number(w, engine.Time.Time);
        w.WritePropertyName("screen");
        Floats(w, engine.Screen.Width, engine.Screen.Height);

        w.WritePropertyName("camera");
        var cam = engine.Scene.MainCamera;
        // The "camera" key is written either way, with null when there is no live camera, so
        // readers can rely on it being present.
        if (cam.Alive())
        {
            w.WriteStartObject();
            w.WriteNumber("id", cam!.GameObject.Id);
            w.WritePropertyName("position");
            Vector(w, cam.Transform.Position);
            w.WritePropertyName("viewSize");
            Number(w, cam.OrthographicSize);
            var (l, b, r, t) = cam.View;
            w.WritePropertyName("view");
            Floats(w, l, b, r, t);
            w.WriteEndObject();
        }
        else w.WriteNullValue();

        // Copied first, because WriteObject runs property getters that belong to the game, and one
        // that adds or removes an object would otherwise disturb the walk. Both arrays below are
        // built from this one list.
        var objects = engine.Scene.Objects.ToList();
        w.WriteStartArray("objects");
        foreach (var o in objects) WriteObject(w, o);
        w.WriteEndArray();

        w.WriteStartArray("ui");
        foreach (var o in objects)
        {
            var e = o.GetComponent<UIElement>();
            if (e == null || !o.ActiveInHierarchy) continue;
            var (x, y, width, height) = e.ScreenRect;
            w.WriteStartObject();
            w.WriteNumber("id", o.Id);
            w.WriteString("name", o.Name);
            w.WritePropertyName("rect");
            Floats(w, x, y, width, height);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject o)
    {
        var t = o.Transform;
        w.WriteStartObject();
        w.WriteNumber("id", o.Id);
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteBoolean("active", o.ActiveInHierarchy);
        w.WritePropertyName("parent");
        if (o.Parent is { } p) w.WriteNumberValue(p.Id); else w.WriteNullValue();
        w.WritePropertyName("position");
        Vector(w, t.Position);
        w.WritePropertyName("rotation");
        Vector(w, t.EulerAngles);
        w.WritePropertyName("scale");
        Vector(w, t.LossyScale);

        // Components that are not behaviours give only their type name; behaviours follow in their
        // own array with their values.
        w.WriteStartArray("components");
        foreach (var c in o.Components)
            if (c.IsAlive && c is not Behaviour) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();

        w.WriteStartArray("behaviours");
        foreach (var c in o.Components)
        {
            if (c is not Behaviour b || !b.IsAlive) continue;
            w.WriteStartObject();
            w.WriteString("type", b.GetType().Name);
            w.WriteBoolean("enabled", b.enabled);
            w.WriteStartObject("fields");
            foreach (var m in MembersOf(b.GetType())) WriteMember(w, b, m);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteMember(Utf8JsonWriter w, Behaviour b, MemberInfo m)
    {
        object? value;
        Type type;
        // The value is read before its name is written. A getter that throws surfaces here as
        // TargetInvocationException, and a name already written would then be left without a
        // value.
        try
        {
            (value, type) = m switch
            {
                FieldInfo f => (f.GetValue(b), f.FieldType),
                PropertyInfo p => (p.GetValue(b), p.PropertyType),
                _ => throw new InvalidOperationException(),
            };
        }
        catch (TargetInvocationException)
        {
            // A property that cannot answer now says so rather than spoiling the dump.
            w.WriteNull(m.Name);
            return;
        }
        w.WritePropertyName(m.Name);
        Value(w, value);
    }

    // Public instance members declared on the game's own types, base classes first, in declaration order.
    private static MemberInfo[] MembersOf(Type type) => members.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        // Stops below the engine's base types, so their members stay out of the dump. For Boss :
        // Enemy : Behaviour the chain is Boss, Enemy, and the reversal makes it Enemy, Boss.
        for (var c = t; c != null && c != typeof(Behaviour) && c != typeof(Component) && c != typeof(object); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        var seen = new HashSet<string>();
        var list = new List<MemberInfo>();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var c in chain)
        {
            // Indexers are dropped because they cannot be read without arguments. Field tokens
            // sort below property tokens, so each class lists its fields first, then its
            // properties.
            var declared = c.GetFields(flags).Where(f => Dumpable(f.FieldType)).Cast<MemberInfo>()
                .Concat(c.GetProperties(flags).Where(p => p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && Dumpable(p.PropertyType)))
                .OrderBy(x => x.MetadataToken);
            // A name met again in a derived class is skipped, which keeps JSON keys unique. An
            // overridden property still reads the derived value through the base entry; a member
            // hidden with "new" reads the base one.
            foreach (var m in declared)
                if (seen.Add(m.Name)) list.Add(m);
        }
        return list.ToArray();
    });

    /// <summary>
    /// Judges the declared type, not the value: int?, float[] and List&lt;Vector3&gt; pass, while
    /// float[,], List&lt;List&lt;int&gt;&gt; and a member declared as object do not.
    /// </summary>
    private static bool Dumpable(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (Scalar(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && Scalar(t.GetElementType()!);
        // GetInterfaces leaves out the type itself, so it is appended for members declared
        // directly as IReadOnlyList<T>.
        var list = t.GetInterfaces().Append(t).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IReadOnlyList<>));
        return list != null && Scalar(list.GetGenericArguments()[0]);
    }

    /// <summary>
    /// A type let in here needs a case in Value, or it is written as null. Char and the native
    /// integers are primitives without such a case, hence their exclusion.
    /// </summary>
    private static bool Scalar(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr) && t != typeof(char)
            || t == typeof(decimal) || t == typeof(string) || t.IsEnum
            || typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)
            || t == typeof(Template) || t == typeof(Sprite) || t == typeof(AudioClip) || t == typeof(Texture) || t == typeof(Material)
            || t == typeof(Color) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4);
    }

    /// <summary>
    /// A nullable boxes to its plain value or to null, so it needs no case. Strings must be matched
    /// before IEnumerable, or "abc" would come out as three nulls.
    /// </summary>
    private static void Value(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool x: w.WriteBooleanValue(x); break;
            case float x: Number(w, x); break;
            case double x: Number(w, x); break;
            case decimal x: w.WriteNumberValue(x); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case sbyte or byte or short or ushort or int or uint or long: w.WriteNumberValue(Convert.ToInt64(v)); break;
            // Kept apart from the other integers because values above long.MaxValue would overflow
            // in Convert.ToInt64.
            case ulong x: w.WriteNumberValue(x); break;
            // A reference to a destroyed object reads as none.
            case GameObject o: if (o.IsAlive) w.WriteNumberValue(o.Id); else w.WriteNullValue(); break;
            case Component c: if (c.IsAlive) w.WriteNumberValue(c.GameObject.Id); else w.WriteNullValue(); break;
            case Transform t: if (t.GameObject.IsAlive) w.WriteNumberValue(t.GameObject.Id); else w.WriteNullValue(); break;
            case Template t: w.WriteStringValue(t.Name); break;
            case Sprite s: w.WriteStringValue(s.Name); break;
            case AudioClip a: w.WriteStringValue(a.Name); break;
            case Texture t: w.WriteStringValue(t.Name); break;
            case Material m: w.WriteStringValue(m.Name); break;
            case Color c: Floats(w, c.r, c.g, c.b, c.a); break;
            case Vector2 p: Floats(w, p.X, p.Y); break;
            case Vector3 p: Vector(w, p); break;
            case Vector4 p: Floats(w, p.X, p.Y, p.Z, p.W); break;
            // Elements go back through Value, so a destroyed object in a list becomes null and the
            // others keep their positions.
            case IEnumerable items:
                w.WriteStartArray();
                foreach (var item in items) Value(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteNullValue(); break;
        }
    }

    private static void Vector(Utf8JsonWriter w, Vector3 v) => Floats(w, v.X, v.Y, v.Z);

    // Short arrays of numbers on one line: a dump is read by people as much as by tools.
    private static void Floats(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        // Built by hand because the indented writer would put each number on its own line. 1, 0.5
        // and NaN give [1, 0.5, "NaN"]; the invariant culture keeps the decimal point a dot, since
        // a comma would split the number.
        var sb = new StringBuilder("[");
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            float v = values[i];
            if (float.IsFinite(v)) sb.Append(v.ToString("R", CultureInfo.InvariantCulture));
            else sb.Append('"').Append(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity").Append('"');
        }
        w.WriteRawValue(sb.Append(']').ToString(), skipInputValidation: true);
    }

    // JSON has no NaN or infinity: those go as strings, so a broken value shows instead of breaking the file.
    private static void Number(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// Separate from the double overload so that 0.1f is written as 0.1, not widened to
    /// 0.10000000149011612.
    /// </summary>
    private static void Number(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }
}
