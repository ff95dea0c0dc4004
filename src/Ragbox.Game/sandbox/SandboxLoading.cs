using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// A save coming into the sandbox a share at a time, so a big one costs many short frames instead of one long one:
/// read and parsed on a worker, checked and set apart here some objects a frame, and only then (nothing of the
/// sandbox touched before) what was there goes and the file's objects come in some parts a frame, then its ropes and
/// its view. A file that fails a check is refused whole, the sandbox as it was.
/// </summary>
public sealed class SandboxLoading
{
    /// <summary>Parts restored a frame: some forty figures, a few milliseconds.</summary>
    public const int PartsPerFrame = 450;
    /// <summary>Saves bigger than this are read on a worker and checked over several frames (some sixty figures).</summary>
    public const long ReadHereBytes = 192 * 1024;
    /// <summary>Parts checked and set apart a frame.</summary>
    public const int CheckPartsPerFrame = 1500;

    private enum Stage { Reading, Checking, SettingApart, Restoring, Done }

    private readonly display hub;
    private readonly TemplateRegistry registry;
    private readonly Task<SandboxFile>? reading;
    private readonly List<GameObject> roots = new();
    private SandboxFile? file;
    private SandboxSpace? space;
    private Stage stage;
    private int next;
    private int partsDone;

    /// <summary>A file already read and checked whole: only restoring is left.</summary>
    public SandboxLoading(display hub, TemplateRegistry registry, SandboxFile file, string name)
    {
        this.hub = hub;
        this.registry = registry;
        this.file = file;
        Name = name;
        TotalParts = file.Objects.Sum(o => o.Nodes.Count);
        stage = Stage.Restoring;
        SandboxScene.Clear(hub);
    }

    /// <summary>A file being read and parsed on a worker: checking, setting apart and restoring are left.</summary>
    public SandboxLoading(display hub, TemplateRegistry registry, Task<SandboxFile> reading, string name)
    {
        this.hub = hub;
        this.registry = registry;
        this.reading = reading;
        Name = name;
        stage = Stage.Reading;
    }

    /// <summary>The file, once it has been read.</summary>
    public SandboxFile? File => file;
    public string Name { get; }
    public int TotalParts { get; private set; }
    public bool Done => stage == Stage.Done;
    /// <summary>Why the file was refused, in words for the player; none while it is coming in or once it is in.</summary>
    public string? Refusal { get; private set; }

    public float Progress
    {
        get
        {
            float share = TotalParts == 0 ? 1f : (float)partsDone / TotalParts;
            float count = file == null || file.Objects.Count == 0 ? 1f : (float)next / file.Objects.Count;
            if (reading == null) return stage == Stage.Done ? 1f : share;
            return stage switch
            {
                Stage.Reading => 0f,
                Stage.Checking => 0.1f + 0.3f * count,
                Stage.SettingApart => 0.4f + 0.2f * count,
                Stage.Restoring => 0.6f + 0.4f * share,
                _ => 1f,
            };
        }
    }

    /// <summary>One frame's share (about this many parts restored); true once the file is in or refused.</summary>
    public bool Step(int parts)
    {
        try
        {
            return Advance(parts);
        }
        catch (SandboxFileException e)
        {
            Refusal = e.Message;
            stage = Stage.Done;
            return true;
        }
    }

    private bool Advance(int parts)
    {
        // When the worker is done decides what every frame of the opening does, and the file's objects replace the
        // sandbox's: the rewind history begins again once it is in, rather than take each such frame whole.
        if (reading != null) hub.Engine.Loop.Recorder?.Replaced();
        switch (stage)
        {
            case Stage.Reading:
                if (!reading!.IsCompleted) return false;
                if (!reading.IsCompletedSuccessfully)
                {
                    var why = reading.Exception?.InnerException;
                    throw why as SandboxFileException ?? new SandboxFileException("it cannot be read: " + (why != null ? PlainWords.Why(why, writing: false) : "something went wrong"));
                }
                file = reading.Result;
                TotalParts = file.Objects.Sum(o => o?.Nodes?.Count ?? 0);
                stage = Stage.Checking;
                return false;
            case Stage.Checking:
                for (int budget = CheckPartsPerFrame; next < file!.Objects.Count && budget > 0; next++)
                {
                    // A kind met for the first time is built to be checked against (up to tens of milliseconds for
                    // a machine): each such in a frame of its own.
                    bool unbuilt = file.Objects[next]?.Template is { } name && registry.Find(name) is { } t && !registry.Built(t);
                    if (unbuilt && budget < CheckPartsPerFrame) break;
                    file.CheckObject(next, registry);
                    budget -= unbuilt ? CheckPartsPerFrame : file.Objects[next].Nodes.Count;
                }
                if (next < file.Objects.Count) return false;
                file.CheckRopes();
                space = new SandboxSpace(file, registry);
                next = 0;
                stage = Stage.SettingApart;
                return false;
            case Stage.SettingApart:
                for (int budget = CheckPartsPerFrame; next < file!.Objects.Count && budget > 0; next++)
                {
                    space!.Place(next);
                    budget -= file.Objects[next].Nodes.Count;
                }
                if (next < file.Objects.Count) return false;
                // Every check has passed: only now does the sandbox change.
                SandboxScene.Clear(hub);
                next = 0;
                stage = Stage.Restoring;
                return false;
            case Stage.Restoring:
                int left = parts;
                while (next < file!.Objects.Count && (left > 0 || next == 0))
                {
                    var o = file.Objects[next++];
                    roots.Add(SandboxScene.Restore(hub, registry, o, listed: true));
                    left -= o.Nodes.Count;
                    partsDone += o.Nodes.Count;
                }
                if (next < file.Objects.Count) return false;
                SandboxScene.Finish(hub, file, roots);
                stage = Stage.Done;
                return true;
            default:
                return true;
        }
    }
}
