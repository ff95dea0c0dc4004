using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;

namespace Ragbox.Platform.SceneGraph;

/// <summary>
/// What a copy of a template has become: for each node of its tree its place, turn, scale and active flag, its body's
/// motion and rotation lock, its hinges, colliders and picture, and the plain public fields of its behaviours.
/// Captured from a live object, checked against a copy of the template built aside, and applied to a fresh copy.
/// What the template gives and the run cannot change (references between its parts, sounds) comes from the template.
/// </summary>
public sealed class ObjectState
{
    public string Template { get; set; } = "";
    public List<NodeState> Nodes { get; set; } = new();
    /// <summary>Pinned where it stands by the player (none: free, as in files that predate pinning).</summary>
    public bool? Frozen { get; set; }
}

public sealed class NodeState
{
    /// <summary>Names from the root down, "/" between; a later sibling of the same name bears its count among them ("[1]", "[2]").</summary>
    public string Path { get; set; } = "";
    public bool Active { get; set; } = true;
    /// <summary>Local position, local turn angles (degrees) and local scale.</summary>
    public float[] Position { get; set; } = { 0, 0, 0 };
    public float[] Rotation { get; set; } = { 0, 0, 0 };
    public float[] Scale { get; set; } = { 1, 1, 1 };
    public BodyState? Body { get; set; }
    /// <summary>The hinges still there; a hinge of the template that is missing here was destroyed.</summary>
    public List<HingeState>? Hinges { get; set; }
    /// <summary>Enabled flags of the node's colliders, in order.</summary>
    public List<bool>? Colliders { get; set; }
    public string? Sprite { get; set; }
    public bool? SpriteShown { get; set; }
    public List<BehaviourState>? Behaviours { get; set; }
}

public sealed class BodyState
{
    public float[] Velocity { get; set; } = { 0, 0 };
    /// <summary>Degrees a second.</summary>
    public float Spin { get; set; }
    public bool Locked { get; set; }
}

public sealed class HingeState
{
    /// <summary>The path of the node whose body the hinge holds, or none for the world.</summary>
    public string? Connected { get; set; }
    public bool Motor { get; set; }
    public float Speed { get; set; }
}

public sealed class BehaviourState
{
    public string Type { get; set; } = "";
    public bool Enabled { get; set; } = true;
    public Dictionary<string, JsonNode?> Fields { get; set; } = new();
}

/// <summary>Capturing, checking and applying <see cref="ObjectState"/>s.</summary>
public static class ObjectStates
{
    /// <summary>Places further out than this are refused: nothing in a sane scene gets there, and physics breaks down.</summary>
    public const float MaxCoordinate = 100_000f;
    public const float MaxScale = 10_000f;
    public const int MaxStringLength = 4096;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    // ---------------------------------------------------------------- paths

    /// <summary>Every node of the tree by its path, depth first.</summary>
    public static List<(string path, GameObject node)> Index(GameObject root)
    {
        var list = new List<(string, GameObject)>();
        Walk(root, "", list);
        return list;
    }

    private static void Walk(GameObject o, string path, List<(string, GameObject)> into)
    {
        into.Add((path, o));
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            int n = seen.TryGetValue(c.Name, out var k) ? k : 0;
            seen[c.Name] = n + 1;
            string own = n == 0 ? c.Name : $"{c.Name}[{n}]";
            Walk(c, path.Length == 0 ? own : path + "/" + own, into);
        }
    }

    /// <summary>The path of a node within its root's tree, or none when it is not in that tree.</summary>
    public static string? PathOf(GameObject root, GameObject node)
    {
        foreach (var (p, o) in Index(root))
            if (o == node) return p;
        return null;
    }

    public static GameObject? Find(GameObject root, string path)
    {
        foreach (var (p, o) in Index(root))
            if (p == path) return o;
        return null;
    }

    /// <summary>The topmost ancestor.</summary>
    public static GameObject RootOf(GameObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    // ---------------------------------------------------------------- capture

    public static ObjectState Capture(GameObject root, string template)
    {
        var state = new ObjectState { Template = template };
        var index = Index(root);
        foreach (var (path, o) in index)
        {
            var t = o.Transform;
            var n = new NodeState
            {
                Path = path,
                Active = o.ActiveSelf,
                Position = Floats(t.LocalPosition),
                Rotation = Floats(t.LocalEulerAngles),
                Scale = Floats(t.LocalScale),
            };
            if (o.GetComponent<Rigidbody>() is { } rb)
                n.Body = new BodyState { Velocity = new[] { rb.Velocity.X, rb.Velocity.Y }, Spin = rb.AngularVelocity, Locked = rb.FreezeRotation };
            var hinges = o.GetComponents<HingeJoint>();
            if (hinges.Count > 0)
                n.Hinges = hinges.Select(h => new HingeState
                {
                    Connected = h.ConnectedBody == null ? null : PathIn(index, h.ConnectedBody.GameObject) ?? "?",
                    Motor = h.UseMotor,
                    Speed = h.MotorSpeed,
                }).ToList();
            var cols = o.GetComponents<Collider>();
            if (cols.Count > 0) n.Colliders = cols.Select(c => c.Enabled).ToList();
            if (o.GetComponent<SpriteRenderer>() is { } sr)
            {
                n.Sprite = sr.Sprite?.Name;
                n.SpriteShown = sr.Enabled;
            }
            var behaviours = o.GetComponents<Behaviour>();
            if (behaviours.Count > 0)
                n.Behaviours = behaviours.Select(b =>
                {
                    var bs = new BehaviourState { Type = b.GetType().Name, Enabled = b.enabled };
                    foreach (var f in SavedFields(b.GetType()))
                    {
                        // A value that cannot be written (a broken number) is left to the template.
                        var e = Encode(f.GetValue(b));
                        if (e != null || !f.FieldType.IsValueType) bs.Fields[f.Name] = e;
                    }
                    return bs;
                }).ToList();
            state.Nodes.Add(n);
        }
        return state;
    }

    private static string? PathIn(List<(string path, GameObject node)> index, GameObject o)
    {
        foreach (var (p, x) in index) if (x == o) return p;
        return null;
    }

    private static float[] Floats(Vector3 v) => new[] { v.X, v.Y, v.Z };

    // ---------------------------------------------------------------- check

    /// <summary>
    /// Whether the state fits a copy of its template, built aside (<see cref="Scene.BuildDetached"/>): every node it
    /// names is in the tree, every number is finite and in range, every field value fits its field. Null when it fits,
    /// else what is wrong. Behaviours and fields the copy does not have are passed over.
    /// </summary>
    public static string? Check(ObjectState state, GameObject detached, Func<string, Template?> templates)
    {
        var index = Index(detached).ToDictionary(x => x.path, x => x.node, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (state.Nodes.Count == 0) return "has no nodes";
        foreach (var n in state.Nodes)
        {
            if (n == null) return "has an empty node";
            if (n.Path == null || !index.TryGetValue(n.Path, out var node)) return $"has a part \"{n.Path}\" that its template does not";
            if (!seen.Add(n.Path)) return $"names the part \"{n.Path}\" twice";
            string where = n.Path.Length == 0 ? "its root" : $"part \"{n.Path}\"";
            if (!Vector3In(n.Position, MaxCoordinate) || !Vector3In(n.Rotation, float.MaxValue) || !Vector3In(n.Scale, MaxScale))
                return $"{where} has a position, turn or scale out of range";
            if (n.Body is { } b && (b.Velocity is not { Length: 2 } || !float.IsFinite(b.Velocity[0]) || !float.IsFinite(b.Velocity[1]) || !float.IsFinite(b.Spin)))
                return $"{where} has a speed out of range";
            if (n.Hinges != null)
            {
                var own = node.GetComponents<HingeJoint>().Select(h => ConnectedPath(index, h)).ToList();
                foreach (var h in n.Hinges)
                {
                    if (h == null || !float.IsFinite(h.Speed)) return $"{where} has a hinge out of range";
                    if (!own.Remove(h.Connected)) return $"{where} has a hinge its template does not";
                }
            }
            if (n.Colliders != null && n.Colliders.Count > node.GetComponents<Collider>().Count) return $"{where} has more colliders than its template";
            if (n.Sprite is { Length: > MaxStringLength }) return $"{where} has an overlong picture name";
            if (n.Behaviours == null) continue;
            var behaviours = node.GetComponents<Behaviour>();
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var bs in n.Behaviours)
            {
                if (bs == null || bs.Type == null || bs.Fields == null) return $"{where} has an empty behaviour";
                int k = counts.TryGetValue(bs.Type, out var c) ? c : 0;
                counts[bs.Type] = k + 1;
                var target = behaviours.Where(x => x.GetType().Name == bs.Type).Skip(k).FirstOrDefault();
                if (target == null) continue;
                var fields = SavedFields(target.GetType());
                foreach (var (name, value) in bs.Fields)
                {
                    var f = Array.Find(fields, x => x.Name == name);
                    if (f == null) continue;
                    if (!TryDecode(value, f.FieldType, templates, out var decoded)) return $"{where}: {bs.Type}.{name} holds a value that does not fit";
                    if (f.GetCustomAttributes(typeof(SavedRangeAttribute), false) is [SavedRangeAttribute range, ..] && !range.Holds(decoded))
                        return $"{(n.Path.Length == 0 ? "" : where + " ")}has {name} {Shown(value)} ({range.Min} to {range.Max})";
                }
            }
        }
        if (!seen.Contains("")) return "has no root";
        return null;
    }

    private static string Shown(JsonNode? n)
    {
        var s = n?.ToJsonString() ?? "null";
        return s.Length > 40 ? s[..40] + "..." : s;
    }

    private static string? ConnectedPath(Dictionary<string, GameObject> index, HingeJoint h)
    {
        if (h.ConnectedBody == null) return null;
        foreach (var (p, o) in index) if (o == h.ConnectedBody.GameObject) return p;
        return "?";
    }

    private static bool Vector3In(float[]? v, float limit) =>
        v is { Length: 3 } && v.All(x => float.IsFinite(x) && MathF.Abs(x) <= limit);

    // ---------------------------------------------------------------- apply

    /// <summary>
    /// Makes a fresh copy of the template what the state says; the state must have passed <see cref="Check"/>.
    /// A node of the copy that the state does not name had gone from the object: it is switched off.
    /// </summary>
    public static void Apply(ObjectState state, GameObject fresh, Func<string, Template?> templates, Func<string, Sprite?> sprites)
    {
        var index = Index(fresh);
        var byPath = index.ToDictionary(x => x.path, x => x.node, StringComparer.Ordinal);
        var saved = state.Nodes.ToDictionary(n => n.Path, StringComparer.Ordinal);
        float maxSpeed = fresh.Engine.Physics.MaxSpeed;
        var activeLast = new List<(GameObject, bool)>();
        foreach (var (path, o) in index)
        {
            if (!saved.TryGetValue(path, out var n))
            {
                activeLast.Add((o, false));
                continue;
            }
            var t = o.Transform;
            t.LocalPosition = new Vector3(n.Position[0], n.Position[1], n.Position[2]);
            t.LocalEulerAngles = new Vector3(n.Rotation[0], n.Rotation[1], n.Rotation[2]);
            t.LocalScale = new Vector3(n.Scale[0], n.Scale[1], n.Scale[2]);
            if (n.Body is { } b && o.GetComponent<Rigidbody>() is { } rb)
            {
                rb.FreezeRotation = b.Locked;
                var v = new Vector2(b.Velocity[0], b.Velocity[1]);
                if (v.Length() > maxSpeed) v = Vector2.Normalize(v) * maxSpeed;
                rb.Velocity = v;
                rb.AngularVelocity = Math.Clamp(b.Spin, -100_000f, 100_000f);
            }
            var hinges = n.Hinges?.ToList() ?? new List<HingeState>();
            foreach (var h in o.GetComponents<HingeJoint>())
            {
                var cp = h.ConnectedBody == null ? null : PathIn(index, h.ConnectedBody.GameObject) ?? "?";
                var hs = hinges.FirstOrDefault(x => x.Connected == cp);
                if (hs == null)
                {
                    fresh.Engine.Scene.Destroy(h);
                    continue;
                }
                hinges.Remove(hs);
                h.UseMotor = hs.Motor;
                h.MotorSpeed = hs.Speed;
            }
            if (n.Colliders != null)
            {
                var cols = o.GetComponents<Collider>();
                for (int i = 0; i < n.Colliders.Count && i < cols.Count; i++) cols[i].Enabled = n.Colliders[i];
            }
            if (o.GetComponent<SpriteRenderer>() is { } sr)
            {
                if (n.Sprite != null && sr.Sprite?.Name != n.Sprite && sprites(n.Sprite) is { } sprite) sr.Sprite = sprite;
                if (n.SpriteShown is { } shown) sr.Enabled = shown;
            }
            if (n.Behaviours != null)
            {
                var behaviours = o.GetComponents<Behaviour>();
                var counts = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var bs in n.Behaviours)
                {
                    int k = counts.TryGetValue(bs.Type, out var c) ? c : 0;
                    counts[bs.Type] = k + 1;
                    var target = behaviours.Where(x => x.GetType().Name == bs.Type).Skip(k).FirstOrDefault();
                    if (target == null) continue;
                    target.enabled = bs.Enabled;
                    var fields = SavedFields(target.GetType());
                    foreach (var (name, value) in bs.Fields)
                    {
                        var f = Array.Find(fields, x => x.Name == name);
                        if (f != null && TryDecode(value, f.FieldType, templates, out var v)) f.SetValue(target, v);
                    }
                }
            }
            activeLast.Add((o, n.Active));
        }
        // Last, so that switching a node off does not keep the rest of the state from reaching it.
        foreach (var (o, on) in activeLast) o.SetActive(on);
    }

    // ---------------------------------------------------------------- fields

    /// <summary>The public instance fields of a behaviour type that hold plain values (numbers, flags, text, vectors, colours, templates).</summary>
    public static FieldInfo[] SavedFields(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var c = t; c != null && c != typeof(Behaviour) && c != typeof(Component) && c != typeof(object); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && Savable(f.FieldType)) list.Add(f);
        return list.ToArray();
    });

    public static bool Savable(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
            || t == typeof(float) || t == typeof(double) || t == typeof(string) || t.IsEnum
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color) || t == typeof(Template);
    }

    public static JsonNode? Encode(object? v) => v switch
    {
        null => null,
        bool x => JsonValue.Create(x),
        int x => JsonValue.Create(x),
        long x => JsonValue.Create(x),
        short x => JsonValue.Create((int)x),
        byte x => JsonValue.Create((int)x),
        float x => float.IsFinite(x) ? JsonValue.Create(x) : null,
        double x => double.IsFinite(x) ? JsonValue.Create(x) : null,
        string x => JsonValue.Create(x),
        Enum e => JsonValue.Create(e.ToString()),
        Vector2 p => Numbers(p.X, p.Y),
        Vector3 p => Numbers(p.X, p.Y, p.Z),
        Vector4 p => Numbers(p.X, p.Y, p.Z, p.W),
        Color c => Numbers(c.r, c.g, c.b, c.a),
        Template t => JsonValue.Create(t.Name),
        _ => null,
    };

    private static JsonArray? Numbers(params float[] values) =>
        values.All(float.IsFinite) ? new JsonArray(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray()) : null;

    /// <summary>Reads a value of the field's type; false when it does not fit (wrong kind, out of range, unknown template).</summary>
    public static bool TryDecode(JsonNode? n, Type type, Func<string, Template?> templates, out object? value)
    {
        value = null;
        var nullable = Nullable.GetUnderlyingType(type);
        var t = nullable ?? type;
        if (n == null) return !t.IsValueType || nullable != null;
        if (t == typeof(Template))
        {
            if (!TryString(n, out var name)) return false;
            value = templates(name);
            return value != null;
        }
        if (t == typeof(string))
        {
            if (!TryString(n, out var s)) return false;
            value = s;
            return true;
        }
        if (t == typeof(bool))
        {
            if (n is not JsonValue jv || !jv.TryGetValue<bool>(out var b)) return false;
            value = b;
            return true;
        }
        if (t.IsEnum)
        {
            if (!TryString(n, out var s) || !Enum.TryParse(t, s, false, out var e) || !Enum.IsDefined(t, e!)) return false;
            value = e;
            return true;
        }
        if (t == typeof(float) || t == typeof(double))
        {
            if (!TryNumber(n, out var d) || !double.IsFinite(d)) return false;
            if (t == typeof(float))
            {
                if (Math.Abs(d) > float.MaxValue) return false;
                value = (float)d;
            }
            else value = d;
            return true;
        }
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte))
        {
            if (!TryNumber(n, out var d) || d != Math.Floor(d)) return false;
            (double lo, double hi) = t == typeof(int) ? (int.MinValue, int.MaxValue) : t == typeof(long) ? (long.MinValue, long.MaxValue)
                : t == typeof(short) ? (short.MinValue, short.MaxValue) : (byte.MinValue, byte.MaxValue);
            if (d < lo || d > hi) return false;
            value = Convert.ChangeType(d, t, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        int size = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : t == typeof(Vector4) || t == typeof(Color) ? 4 : 0;
        if (size == 0 || n is not JsonArray a || a.Count != size) return false;
        var f = new float[size];
        for (int i = 0; i < size; i++)
        {
            if (a[i] == null || !TryNumber(a[i]!, out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return false;
            f[i] = (float)d;
        }
        value = size switch
        {
            2 => new Vector2(f[0], f[1]),
            3 => new Vector3(f[0], f[1], f[2]),
            _ when t == typeof(Color) => new Color(f[0], f[1], f[2], f[3]),
            _ => new Vector4(f[0], f[1], f[2], f[3]),
        };
        return true;
    }

    private static bool TryString(JsonNode n, out string s)
    {
        s = "";
        if (n is not JsonValue v || !v.TryGetValue<string>(out var x) || x.Length > MaxStringLength) return false;
        s = x;
        return true;
    }

    // Values parsed from a file answer to any number type; values made in memory only to their own.
    private static bool TryNumber(JsonNode n, out double d)
    {
        d = 0;
        if (n is not JsonValue v) return false;
        if (v.TryGetValue<double>(out d)) return true;
        if (v.TryGetValue<float>(out var f)) { d = f; return true; }
        if (v.TryGetValue<long>(out var l)) { d = l; return true; }
        if (v.TryGetValue<int>(out var i)) { d = i; return true; }
        return false;
    }
}
