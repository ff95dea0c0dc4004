using System.Numerics;
using Ragbox.Game.Ragdoll;

namespace Ragbox.Game.Content;

/// <summary>A pile of figures with props and weapons among them, for benchmarks and the --crowd option.</summary>
public static class CrowdScene
{
    /// <summary>Rows of figures, 2.8 apart: fifteen of them still fit under the ceiling with a head's room to spare.</summary>
    public const int MaxRows = 15;
    private const float RowGap = 2.8f;

    /// <summary>Figures a row: fourteen, or as many more as keep a big crowd within <see cref="MaxRows"/> rows.</summary>
    public static int PerRow(int figures) => Math.Max(14, (figures + MaxRows - 1) / MaxRows);

    public static void Fill(GameWorld world, int figures, int count, int seed = 1)
    {
        var engine = world.Engine;
        var rng = new Random(seed);
        // Hand items and inert props: a pile is about bodies landing on bodies, not machines taking them away.
        var props = new HashSet<string> { "bure1", "bure2", "bomb1", "bomb2", "coin", "magnet1" };
        var things = world.Items.Where(i => i.Page == 2 || props.Contains(i.Template.Name)).Select(i => i.Template).ToList();
        int perRow = PerRow(figures);
        float left = -perRow / 2f;
        for (int i = 0; i < figures; i++)
        {
            var t = i % 2 == 0 ? world.Content.Stick : world.Content.Stick2;
            var f = engine.Scene.Instantiate(t, new Vector3(left + i % perRow + (float)rng.NextDouble() * 0.3f, -2.5f + i / perRow * RowGap, 0));
            f.GetComponent<stick>()!.myCopy = t;
            world.Hub.globalList.Add(f);
        }
        // Props fall among the rows, never above the ceiling.
        int rows = (figures + perRow - 1) / perRow;
        float height = MathF.Min((rows + 2) * RowGap, Arena.Ceiling - 4f);
        for (int i = 0; i < count && things.Count > 0; i++)
        {
            var t = things[i % things.Count];
            var at = new Vector3(left + (float)rng.NextDouble() * perRow, -2 + (float)rng.NextDouble() * height, 100);
            world.Hub.globalList.Add(engine.Scene.Instantiate(t, at));
        }
    }
}
