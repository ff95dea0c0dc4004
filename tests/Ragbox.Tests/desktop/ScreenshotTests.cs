/*
 * Covers where screenshots go and when the player is told. PicturesFolder.Find is tried against a
 * temporary home with a made-up environment, and F12 is then pressed in a test game whose window
 * is a PictureWindow. That window only queues a request until FrameDrawn is called, which lets the
 * test look at the screen between the key press and the finished picture.
 */
using Ragbox.Game.Desktop;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;
using Xunit;

namespace Ragbox.Tests.Desktop;

public sealed class ScreenshotTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("ragbox-home-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(home, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>A window that writes each picture asked of it, told of after the frame as the real one is.</summary>
    private sealed class PictureWindow : IWindowControl
    {
        public readonly List<string> Asked = new();
        private readonly List<(string path, Action<string?>? done)> pending = new();
        public bool IsFullscreen => false;
        public void ToggleFullscreen() { }
        public int Fps => 60;

        public void SaveScreenshot(string path, Action<string?>? done = null)
        {
            Asked.Add(path);
            pending.Add((path, done));
        }

        public void FrameDrawn()
        {
            foreach (var (path, done) in pending)
            {
                // Four bytes will do, as the tests check only that the file exists; it is written
                // before done is called.
                File.WriteAllBytes(path, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' });
                done?.Invoke(null);
            }
            // Without this a second FrameDrawn would write and report the earlier pictures again.
            pending.Clear();
        }
    }

    /// <summary>
    /// Gives a lookup that stands in for the real environment and answers null to all but two
    /// names. The user-dirs file is written only when userDirs is given, so a null there tests a
    /// home without one.
    /// </summary>
    private Func<string, string?> Env(string? pictures = null, string? userDirs = null)
    {
        var config = Path.Combine(home, ".config");
        if (userDirs != null)
        {
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), $"# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"{userDirs}\"\n");
        }
        return name => name switch { "HOME" => home, "XDG_PICTURES_DIR" => pictures, _ => null };
    }

    /// <summary>
    /// "env" only switches the variable on; its value is always Shots under the home. A folder
    /// named in user-dirs but absent falls back to home, and "$HOME/" means home itself even though
    /// Pictures exists.
    /// </summary>
    [Theory]
    [InlineData("env", null, "Shots", "Shots")]
    [InlineData(null, "$HOME/Bilder", "Bilder", "Bilder")]
    [InlineData(null, "$HOME/Missing", null, "")]
    [InlineData(null, "$HOME/", "Pictures", "")]
    [InlineData(null, null, "Pictures", "Pictures")]
    [InlineData(null, null, null, "")]
    public void ThePicturesFolderIsXdgsElseTheUsualOneElseHome(string? fromEnv, string? userDirs, string? made, string expected)
    {
        if (made != null) Directory.CreateDirectory(Path.Combine(home, made));
        var env = Env(fromEnv == null ? null : Path.Combine(home, "Shots"), userDirs);
        // An empty expected name leaves the home path alone, and the trimming keeps a trailing
        // slash from counting as a difference.
        Assert.Equal(Path.Combine(home, expected).TrimEnd('/'), PicturesFolder.Find(env, systemFolders: false).TrimEnd('/'));
    }

    [Fact]
    public void F12SavesIntoThePicturesFolderNeverTheWorkingOneAndSaysWhereAfterTheFrame()
    {
        Directory.CreateDirectory(Path.Combine(home, "Pictures"));
        var g = new TestGame();
        var window = new PictureWindow();
        g.Engine.Window = window;
        // Replaced so that the search stays inside the temporary home and does not touch the real
        // pictures folder.
        g.Engine.Scene.MainCamera!.GetComponent<desktopControls>()!.picturesFolder = () => PicturesFolder.Find(Env(), false);
        var sb = sandbox.Of(g.Engine)!;
        g.Run();
        var before = Directory.GetFiles(Directory.GetCurrentDirectory(), "*.png");

        g.Pointer.Key(Key.F12);
        g.Run();
        // The note is not in the picture: it shows only once the frame is drawn.
        Assert.False(sb.messagePlate!.ActiveSelf);
        window.FrameDrawn();
        // The second shot follows almost at once, yet must get a name of its own and not overwrite
        // the first.
        g.Pointer.Key(Key.F12);
        g.Run();
        window.FrameDrawn();
        g.Run();

        Assert.Equal(2, window.Asked.Count);
        Assert.Equal(2, window.Asked.Distinct().Count());
        foreach (var path in window.Asked)
        {
            Assert.Equal(Path.Combine(home, "Pictures"), Path.GetDirectoryName(path));
            Assert.True(File.Exists(path));
        }
        Assert.Equal(before, Directory.GetFiles(Directory.GetCurrentDirectory(), "*.png"));
        Assert.True(sb.messagePlate.ActiveSelf);
        // The note names the latest picture, not the first.
        Assert.Contains(Path.GetFileName(window.Asked[1]), sb.messageText!.Value);
    }
}
