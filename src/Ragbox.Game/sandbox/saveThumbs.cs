using System.Collections.Concurrent;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// The pictures of the saves: a save asks the window for the pixels of the frame it was made in (the line of news and the saves
/// list kept out of it for that frame), shrunk and written beside the save off the frame thread; the list's rows show
/// each save's picture, read off the frame thread too, or a plain plate where there is none. Headless, none is taken.
/// </summary>
public sealed class saveThumbs : Behaviour, IFrame, IRunsWhilePaused
{
    public sandbox? sb;
    public Image?[] images = Array.Empty<Image?>();
    /// <summary>The plain plate of a row with no picture, drawn when first wanted.</summary>
    public Func<Sprite>? placeholder;

    private readonly List<string> shown = new();
    private Task<Picture?>?[] loads = Array.Empty<Task<Picture?>?>();
    private readonly Texture?[] textures = new Texture?[sandbox.Rows];
    private readonly ConcurrentQueue<string> written = new();
    private int shotFrame = -1;
    private bool reopenList;
    private int making, asking;

    /// <summary>A frame asked for and not yet drawn.</summary>
    public bool Asking => Volatile.Read(ref asking) > 0;

    /// <summary>Waits, at most so long, for the pictures under way to be written: the game is closing.</summary>
    public void WaitMade(TimeSpan most)
    {
        var until = DateTime.UtcNow + most;
        while (Making && DateTime.UtcNow < until) Thread.Sleep(5);
    }

    /// <summary>Pictures still being shrunk and written.</summary>
    public bool Making => Volatile.Read(ref making) > 0;
    /// <summary>Rows whose pictures are still being read.</summary>
    public bool Reading => loads.Any(l => l != null);

    /// <summary>Asks for this frame's picture as the thumbnail of the save just written.</summary>
    public void Take(string savePath)
    {
        if (Engine.Window is not { } window || Engine.Files.DataDir == null) return;
        var thumbPath = SaveThumbnail.PathFor(savePath);
        shotFrame = Time.FrameCount;
        Hide();
        Interlocked.Increment(ref making);
        Interlocked.Increment(ref asking);
        window.TakePicture(frame =>
        {
            Interlocked.Decrement(ref asking);
            if (frame == null)
            {
                Interlocked.Decrement(ref making);
                return;
            }
            // Told on the thread that draws: the shrinking and the file are a worker's.
            Task.Run(() =>
            {
                try
                {
                    if (SaveThumbnail.Write(frame, thumbPath) == null) written.Enqueue(savePath);
                }
                finally { Interlocked.Decrement(ref making); }
            });
        });
    }

    public void Frame()
    {
        if (sb == null) return;
        if (Time.FrameCount == shotFrame) Hide();
        else if (reopenList)
        {
            reopenList = false;
            sb.savesPanel.OrNull()?.SetActive(true);
        }

        var files = sb.RowFiles;
        bool changed = files.Count != shown.Count;
        for (int i = 0; !changed && i < files.Count; i++) changed = files[i] != shown[i];
        while (written.TryDequeue(out var made)) changed |= shown.Contains(made);
        if (changed) Load(files);
        Show();
    }

    // The frame the picture is taken of: the line of news and the list are not the scene.
    private void Hide()
    {
        sb?.messagePlate.OrNull()?.SetActive(false);
        if (sb?.savesPanel.OrNull() is { ActiveSelf: true } panel)
        {
            panel.SetActive(false);
            reopenList = true;
        }
    }

    private void Load(IReadOnlyList<string> files)
    {
        shown.Clear();
        shown.AddRange(files);
        var within = Engine.Files.DataDir;
        loads = new Task<Picture?>?[images.Length];
        for (int i = 0; i < images.Length; i++)
        {
            if (images[i] is { } img) img.Sprite = placeholder?.Invoke();
            if (i < files.Count) loads[i] = SaveThumbnail.ReadInBackground(files[i], within);
        }
    }

    private void Show()
    {
        for (int i = 0; i < loads.Length && i < images.Length; i++)
        {
            if (loads[i] is not { IsCompleted: true } done) continue;
            loads[i] = null;
            if (images[i] is not { } img) continue;
            var pic = done.IsCompletedSuccessfully ? done.Result : null;
            if (pic == null) { img.Sprite = placeholder?.Invoke(); continue; }
            // One texture a row, given the new pixels, so the window holds no more than the rows show.
            if (textures[i] is { } t) t.Replace(pic.Width, pic.Height, pic.Pixels);
            else textures[i] = new Texture(pic.Width, pic.Height, pic.Pixels, "save-thumb-" + (i + 1));
            img.Sprite = new Sprite(textures[i]!, "save-thumb-" + (i + 1));
        }
    }
}
