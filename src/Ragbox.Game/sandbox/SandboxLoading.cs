using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>
/// A checked save coming into the sandbox a share at a time: what was there goes at the start, then the file's objects
/// a number of parts a frame, then its ropes and its view. A big save so costs many short frames instead of one long one.
/// </summary>
public sealed class SandboxLoading
{
    /// <summary>Parts restored a frame: some forty figures, a few milliseconds.</summary>
    public const int PartsPerFrame = 450;

    private readonly display hub;
    private readonly TemplateRegistry registry;
    private readonly List<GameObject> roots = new();
    private int next;
    private int partsDone;

    public SandboxLoading(display hub, TemplateRegistry registry, SandboxFile file, string name)
    {
        this.hub = hub;
        this.registry = registry;
        File = file;
        Name = name;
        TotalParts = file.Objects.Sum(o => o.Nodes.Count);
        SandboxScene.Clear(hub);
    }

    public SandboxFile File { get; }
    public string Name { get; }
    public int TotalParts { get; }
    public bool Done { get; private set; }
    public float Progress => TotalParts == 0 ? 1f : (float)partsDone / TotalParts;

    /// <summary>Restores objects until about this many parts are in (at least one object); the last step ties the ropes and sets the view.</summary>
    public bool Step(int parts)
    {
        if (Done) return true;
        int budget = parts;
        while (next < File.Objects.Count && (budget > 0 || next == 0))
        {
            var o = File.Objects[next++];
            roots.Add(SandboxScene.Restore(hub, registry, o, listed: true));
            budget -= o.Nodes.Count;
            partsDone += o.Nodes.Count;
        }
        if (next < File.Objects.Count) return false;
        SandboxScene.Finish(hub, File, roots);
        Done = true;
        return true;
    }
}
