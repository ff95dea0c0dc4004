using System.Numerics;
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>A pile of figures with props and weapons among them, for benchmarks and the --crowd option.</summary>
public static class CrowdScene
{
    public static void Fill(GameWorld world, int figures, int count, int seed = 1)
    {
        var engine = world.Engine;
        var rng = new Random(seed);
        // Hand items and inert props: a pile is about bodies landing on bodies, not machines taking them away.
        var props = new HashSet<string> { "bure1", "bure2", "bomb1", "bomb2", "coin", "magnet1" };
        var things = world.Items.Where(i => i.Page == 2 || props.Contains(i.Template.Name)).Select(i => i.Template).ToList();
        const int perRow = 14;
        for (int i = 0; i < figures; i++)
        {
            var t = i % 2 == 0 ? world.Content.Stick : world.Content.Stick2;
            var f = engine.Scene.Instantiate(t, new Vector3(-7 + i % perRow + (float)rng.NextDouble() * 0.3f, -2.5f + i / perRow * 2.8f, 0));
            f.GetComponent<stick>()!.myCopy = t;
            world.Hub.globalList.Add(f);
        }
        for (int i = 0; i < count && things.Count > 0; i++)
        {
            var t = things[i % things.Count];
            var at = new Vector3(-7 + (float)rng.NextDouble() * 14, -2 + (float)rng.NextDouble() * (figures / perRow + 2) * 2.8f, 100);
            world.Hub.globalList.Add(engine.Scene.Instantiate(t, at));
        }
    }
}
