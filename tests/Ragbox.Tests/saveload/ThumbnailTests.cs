/*
 * Follows a save's thumbnail from the drawn frame to its row in the saves list. FrameWindow stands
 * in for the window: a save queues a request with TakePicture, and the test calls FrameDrawn to
 * hand over the pixels. Making and reading pictures spans several frames, so the tests poll the
 * flags on the sandbox and saveThumbs through Until before they look at files or rows. The other
 * tests cover a game with no window set and picture files that cannot be used, where the save must
 * still be listed.
 */
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Imaging;
using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.UI;
using Ragbox.Tests.Explosives;
using Xunit;

namespace Ragbox.Tests.Saveload;

[RunsLong]
public sealed class ThumbnailTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("ragbox-thumbs-").FullName;
    private string Saves => Path.Combine(data, "saves");

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>
    /// A window whose frames are a 320 × 180 picture, handed over once the frame is drawn, as the real one does; it notes
    /// whether the line of news or the saves list was on show in the frame it was asked for.
    /// </summary>
    private sealed class FrameWindow(sandbox sb) : IWindowControl
    {
        public readonly List<string> Overlays = new();
        private readonly List<Action<Picture?>> pending = new();
        public bool IsFullscreen => false;
        public void ToggleFullscreen() { }
        public int Fps => 60;
        public void SaveScreenshot(string path, Action<string?>? done = null) => done?.Invoke("not here");
        public void TakePicture(Action<Picture?> done) => pending.Add(done);

        /// <summary>
        /// Must be called by the test after a frame has run; until then the requests wait and no
        /// thumbnail can be made. The overlay flags are read here, at delivery, so they tell what
        /// that frame showed. A callback must not ask for another picture, as adding to the list
        /// during the foreach throws.
        /// </summary>
        public void FrameDrawn()
        {
            foreach (var done in pending)
            {
                if (sb.messagePlate!.ActiveSelf) Overlays.Add("message");
                if (sb.savesPanel!.ActiveSelf) Overlays.Add("saves list");
                var px = new byte[320 * 180 * 4];
                // One flat colour, so scaling down from 320 × 180 leaves the pixel values
                // unchanged and the test can compare them exactly.
                for (int i = 0; i < px.Length; i += 4) { px[i] = 200; px[i + 1] = 40; px[i + 2] = 30; px[i + 3] = 255; }
                done(new Picture(320, 180, px));
            }
            pending.Clear();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds, with a short sleep so that work outside the frame
    /// loop gets real time. After 60 seconds it gives up, and the assert turns a hang into a
    /// failure.
    /// </summary>
    private static void Until(TestGame g, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < deadline) { Thread.Sleep(5); g.Run(); }
        Assert.True(done());
    }

    private static (TestGame g, sandbox sb, saveThumbs thumbs) Game(string dataDir)
    {
        var g = new TestGame(dataDir: dataDir);
        var sb = sandbox.Of(g.Engine)!;
        g.Spawn(g.Content.Stick, new System.Numerics.Vector2(0, 0));
        g.Run();
        return (g, sb, sb.GetComponent<saveThumbs>()!);
    }

    /// <summary>
    /// Waits in two stages, since the rows are listed before their pictures are read. The frame
    /// between them matters: Reading could still be false because the reading has not begun. An
    /// open list is refreshed instead of opened again.
    /// </summary>
    private static void OpenList(TestGame g, sandbox sb, saveThumbs thumbs)
    {
        if (sb.savesPanel!.ActiveSelf) sb.Relist();
        else sb.onOpenClick();
        Until(g, () => !sb.Listing);
        g.Run();
        Until(g, () => !thumbs.Reading);
        g.Run();
    }

    /// <summary>
    /// Rows count from 0 here, from the top of the list.
    /// </summary>
    private static Sprite? RowPicture(TestGame g, int row) => g.Named("saveThumb").ElementAt(row).GetComponent<Image>()!.Sprite;

    [Fact]
    public void ASaveInAWindowKeepsAPictureOfTheSceneAloneThatTheListShowsAndARenameKeeps()
    {
        var (g, sb, thumbs) = Game(data);
        var window = new FrameWindow(sb);
        g.Engine.Window = window;
        OpenList(g, sb, thumbs);
        // With the list open and a message up, both overlays would be in the picture unless the
        // save hides them for that frame.
        sb.Say("an older message");
        g.Run();

        g.Pointer.Hold(Key.LeftControl);
        g.Pointer.Key(Key.S);
        g.Run();
        g.Pointer.Hold(Key.LeftControl, down: false);
        window.FrameDrawn();
        Until(g, () => !thumbs.Making);

        var save = Assert.Single(Directory.GetFiles(Saves, "*.json"));
        var pic = SaveThumbnail.Read(save, data);
        Assert.NotNull(pic);
        Assert.Equal((SaveThumbnail.Width, SaveThumbnail.Height), (pic.Width, pic.Height));
        // The first pixel must carry the window's colour in the same channel order, which shows
        // that the picture came from the frame handed over.
        Assert.Equal(new byte[] { 200, 40, 30, 255 }, pic.Pixels[..4]);
        // Neither the line of news nor the list is in the picture, and the list comes back after that frame.
        Assert.Empty(window.Overlays);
        g.Run();
        Assert.True(sb.savesPanel!.ActiveSelf);

        OpenList(g, sb, thumbs);
        Assert.Equal((192, 108), (RowPicture(g, 0)!.Texture.Width, RowPicture(g, 0)!.Texture.Height));

        // The rename goes straight to the shelf, so the list has to be read again. The row can
        // show a picture under the new name only if the .png moved along with the .json.
        Assert.True(sb.Shelf!.Rename(save, "bridge", out _));
        OpenList(g, sb, thumbs);
        Assert.Equal("bridge.json", Path.GetFileName(sb.RowFiles[0]));
        Assert.Equal(192, RowPicture(g, 0)!.Texture.Width);
    }

    [Fact]
    public void HeadlessASaveWritesNoPicture()
    {
        // No window is set on the engine here, so there is nothing to ask for a picture; the save
        // itself must still be written.
        var (g, sb, _) = Game(data);
        sb.onSaveClick();
        g.Run(3);
        Assert.Single(Directory.GetFiles(Saves, "*.json"));
        Assert.Empty(Directory.GetFiles(Saves, "*.png"));
    }

    /// <summary>
    /// Each label picks a case in the switch below, except "missing", which matches none and so
    /// leaves the save without a picture file.
    /// </summary>
    public static TheoryData<string> BadPictures => new() { "missing", "not a picture", "cut short", "too many pixels", "too many bytes", "a folder" };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void AMissingOrBadPictureShowsThePlainPlate(string kind)
    {
        var (g, sb, thumbs) = Game(data);
        var save = Path.Combine(Saves, "tower.json");
        Assert.True(sb.SaveTo(save).ok);
        var png = SaveThumbnail.PathFor(save);
        // 600 × 600 is 360,000 pixels against the 20,736 of a 192 × 108 thumbnail. The file is a
        // well-formed PNG, so its size in pixels is what must get it refused.
        var good = Pictures.EncodePng(600, 600, new byte[600 * 600 * 4]);
        switch (kind)
        {
            case "not a picture": File.WriteAllText(png, "{ \"objects\": [] }"); break;
            case "cut short":
                var noise = new byte[192 * 108 * 4];
                // Noise hardly compresses, so half of the file really lacks pixel data. The fixed
                // seed keeps the file the same on each run.
                new Random(1).NextBytes(noise);
                var whole = Pictures.EncodePng(192, 108, noise);
                File.WriteAllBytes(png, whole[..(whole.Length / 2)]);
                break;
            case "too many pixels": File.WriteAllBytes(png, good); break;
            case "too many bytes": File.WriteAllBytes(png, new byte[SaveThumbnail.MaxBytes + 1]); break;
            case "a folder": Directory.CreateDirectory(png); break;
        }
        OpenList(g, sb, thumbs);
        Assert.Equal("tower.json", Path.GetFileName(sb.RowFiles[0]));
        // A bad file must give null, not an exception, and the row then falls back to the plain
        // sprite.
        Assert.Null(SaveThumbnail.Read(save, data));
        Assert.Equal("save-thumb-none", RowPicture(g, 0)!.Name);
    }
}
