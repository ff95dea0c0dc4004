using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Ragbox.Game.Hub;
using Ragbox.Platform.Loop;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Tests.Saveload;

/// <summary>
/// The sandbox as the scene dump shows it, one line a part: every spawned object in spawn order with its parts' names,
/// tags, active flags, places, turns, scales, components and behaviour fields, then the ropes. Object ids become names
/// within the sandbox, so two games holding the same sandbox read the same, whatever their ids. Also what the dump
/// leaves out and a save must keep: each body's motion and lock, each part's picture.
/// </summary>
internal static class SandboxView
{
    public static List<string> Of(TestGame g)
    {
        using var doc = JsonDocument.Parse(SceneDump.ToJson(g.Engine));
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("id").GetInt32(), o => o.Clone());
        var children = new Dictionary<int, List<int>>();
        foreach (var (id, o) in objects)
            if (o.GetProperty("parent").ValueKind == JsonValueKind.Number)
            {
                int p = o.GetProperty("parent").GetInt32();
                if (!children.TryGetValue(p, out var list)) children[p] = list = new List<int>();
                list.Add(id);
            }

        // Names within the sandbox: object number in spawn order, then part names down from its root.
        var label = new Dictionary<int, string>();
        var order = new List<(int id, string label)>();
        var roots = g.Hub.globalList.Where(o => o.Alive() && o!.ActiveSelf).Select(o => o!.Id).Distinct().ToList();
        for (int r = 0; r < roots.Count; r++) Name(roots[r], $"#{r}");
        void Name(int id, string at)
        {
            label[id] = at;
            order.Add((id, at));
            var seen = new Dictionary<string, int>();
            foreach (var c in children.GetValueOrDefault(id, new List<int>()).OrderBy(x => x))
            {
                string n = objects[c].GetProperty("name").GetString()!;
                int k = seen.GetValueOrDefault(n);
                seen[n] = k + 1;
                Name(c, $"{at}/{n}{(k > 0 ? $"[{k}]" : "")}");
            }
        }
        string Ref(int id) => label.TryGetValue(id, out var l) ? l : objects.TryGetValue(id, out var o) ? "ext:" + o.GetProperty("name").GetString() : "gone";

        var lines = new List<string>();
        foreach (var (id, at) in order)
        {
            var o = objects[id];
            var live = g.Engine.Scene.Find(id)!;
            var line = $"{at} {o.GetProperty("name").GetString()} tag={o.GetProperty("tag").GetString()} active={o.GetProperty("active").GetBoolean()}"
                + $" pos={Nums(o.GetProperty("position"))} rot={Nums(o.GetProperty("rotation"))} scale={Nums(o.GetProperty("scale"))}"
                + $" [{string.Join(",", o.GetProperty("components").EnumerateArray().Select(c => c.GetString()))}]";
            if (live.GetComponent<Rigidbody>() is { } rb) line += $" v={F(rb.Velocity.X)},{F(rb.Velocity.Y)} w={F(rb.AngularVelocity)} lock={rb.FreezeRotation}";
            if (live.GetComponent<SpriteRenderer>() is { } sr) line += $" sprite={sr.Sprite?.Name}/{sr.Enabled}";
            foreach (var h in live.GetComponents<HingeJoint>()) line += $" hinge(motor={h.UseMotor})";
            lines.Add(line);
            var behaviours = live.Components.OfType<Behaviour>().Where(b => b.IsAlive).ToList();
            int bi = 0;
            foreach (var b in o.GetProperty("behaviours").EnumerateArray())
            {
                var type = behaviours[bi++].GetType();
                foreach (var f in b.GetProperty("fields").EnumerateObject())
                    // Whether the pointer rests on it is the pointer's to say afresh each frame, not the sandbox's.
                    if (f.Name != "over") lines.Add($"{at} {b.GetProperty("type").GetString()}.{f.Name}={Value(f.Value, type.GetField(f.Name)?.FieldType, Ref)}");
            }
        }
        var hub = g.Hub;
        for (int i = 0; i < hub.ropeList.Count; i++)
        {
            var a = hub.ropeList[i];
            var b = i < hub.ropeList2.Count ? hub.ropeList2[i] : null;
            if (!a.Alive() || !b.Alive()) continue;
            lines.Add($"rope {Ref(a!.Id)} -> {Ref(b!.Id)} length={F(RopeTool.RopeJoint(a, b!)?.Distance ?? -1)}");
        }
        return lines;
    }

    private static bool IsRef(Type? t)
    {
        if (t == null) return false;
        if (t.IsArray) return IsRef(t.GetElementType());
        if (t.IsGenericType) return t.GetGenericArguments().Any(IsRef);
        return typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform);
    }

    private static string Value(JsonElement v, Type? type, Func<int, string> name)
    {
        bool refs = IsRef(type);
        return v.ValueKind switch
        {
            JsonValueKind.Number when refs => name(v.GetInt32()),
            JsonValueKind.Number => F(v.GetDouble()),
            JsonValueKind.Array => "[" + string.Join(",", v.EnumerateArray().Select(x => Value(x, refs ? type : null, name))) + "]",
            _ => v.GetRawText(),
        };
    }

    private static string Nums(JsonElement a) => string.Join(",", a.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? F(x.GetDouble()) : x.GetRawText()));

    private static string F(double d) => (Math.Round(d, 3) + 0.0).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Fails with the lines that differ, so a broken round trip says what it lost.</summary>
    public static void Same(List<string> expected, List<string> actual)
    {
        var missing = expected.Except(actual).Take(8).ToList();
        var extra = actual.Except(expected).Take(8).ToList();
        Xunit.Assert.True(missing.Count == 0 && extra.Count == 0 && expected.Count == actual.Count,
            $"sandboxes differ ({expected.Count} vs {actual.Count} lines)\nexpected only:\n  {string.Join("\n  ", missing)}\nactual only:\n  {string.Join("\n  ", extra)}");
    }
}
