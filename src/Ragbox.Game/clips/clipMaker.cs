using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Desktop;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Clips;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;
using Ragbox.Platform;

namespace Ragbox.Game.Clips;

/// <summary>
/// Makes clips into the pictures folder, one at a time, on workers: a bar under the line of news shows how far it
/// has got (its button stops it), and the line names the file when it is done, or says why there is none.
/// </summary>
public sealed class clipMaker : Behaviour, IFrame, IRunsWhilePaused
{
    public GameObject? bar;
    public UIElement? fill;
    public Text? barText;

    /// <summary>Where clips go; the desktop's pictures folder unless a test says otherwise.</summary>
    public Func<string> picturesFolder = PicturesFolder.Find;
    /// <summary>A video where the system has ffmpeg, an animated GIF where it has not.</summary>
    public Func<IClipWriter> writer = ClipWriters.Best;

    public ClipJob? Job { get; private set; }

    public static clipMaker? Of(Engine engine) => engine.Scene.MainCamera?.GetComponent<clipMaker>().OrNull();

    /// <summary>Starts a clip of this stretch of play; false, with the reason on the line, if it cannot start.</summary>
    public bool Export(IClipSource source)
    {
        if (Job is { State: ClipState.Making })
        {
            Say("A clip is still being made");
            return false;
        }
        string path;
        IClipWriter w;
        try
        {
            var dir = picturesFolder();
            Directory.CreateDirectory(dir);
            w = writer();
            path = PicturesFolder.NewFile(dir, "Ragbox-clip", DateTime.Now, w.Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Warn("cannot make a clip: " + e.Message);
            Say("Cannot make a clip: " + Why(e));
            return false;
        }
        Job = ClipJob.Start(source, w, path);
        Show(Job);
        return true;
    }

    public void onStopClick() => Job?.Cancel();

    public void Frame()
    {
        if (Job == null) return;
        if (Job.State == ClipState.Making)
        {
            Show(Job);
            return;
        }
        bar.OrNull()?.SetActive(false);
        switch (Job.State)
        {
            case ClipState.Done:
                Say("Clip saved: " + PicturesFolder.Shown(Job.Path));
                break;
            case ClipState.Cancelled:
                Say("Clip stopped: no file made");
                break;
            default:
                Engine.Warn("cannot make a clip: " + Job.Failure?.Message);
                Say("Cannot make the clip: " + Why(Job.Failure));
                break;
        }
        Job = null;
    }

    private void Show(ClipJob job)
    {
        bar.OrNull()?.SetActive(true);
        float progress = job.Progress;
        if (barText != null) barText.Value = $"Making a clip: {(int)(progress * 100)}%";
        if (fill != null && bar.OrNull()?.GetComponent<UIElement>() is { } b)
        {
            float full = b.Size.X - 20f, w = full * progress;
            fill.Size = new Vector2(w, fill.Size.Y);
            fill.AnchoredPosition = new Vector2(b.AnchoredPosition.X - full / 2 + w / 2, fill.AnchoredPosition.Y);
        }
    }

    private static string Why(Exception? e) => e switch
    {
        null => "something went wrong",
        ClipWriteException w => w.Message,
        _ => PlainWords.Why(e, writing: true).Replace("the data folder", "the pictures folder"),
    };

    private void Say(string text)
    {
        if (sandbox.Of(Engine) is { } sb) sb.Say(text);
        else Engine.Warn(text);
    }
}
