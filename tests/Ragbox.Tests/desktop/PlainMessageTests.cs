/*
 * Checks the words the game puts before the player: counts, reasons a file could not be read or
 * written, a missing sound device and a missing browser opener. PlainWords is called directly with
 * made-up exceptions, while the other tests start a TestGame with one part replaced through setup,
 * or with a spoiled data folder, and read the text off the screen objects. No message may carry a
 * path or the runtime's own wording.
 */
using Ragbox.Game.Content;
using Ragbox.Game.Promotion;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Input;
using Ragbox.Platform.UI;
using Ragbox.Platform.Web;
using Ragbox.Tests.Explosives;
using Xunit;

namespace Ragbox.Tests.Desktop;

public sealed class PlainMessageTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ragbox-words-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// With no plural given, an "s" is added to the singular; only 1 takes the singular, so 0 gives
    /// "0 steps".
    /// </summary>
    [Theory]
    [InlineData(1, "step", null, "1 step")]
    [InlineData(0, "step", null, "0 steps")]
    [InlineData(2, "step", null, "2 steps")]
    [InlineData(1, "body", "bodies", "1 body")]
    [InlineData(12, "body", "bodies", "12 bodies")]
    public void CountsTakeTheRightNumber(long n, string one, string? many, string said) => Assert.Equal(said, PlainWords.Count(n, one, many));

    /// <summary>
    /// Each row holds an exception, whether the file was being written, and the words expected. The
    /// same exception can read differently by direction: a denied access is a read-only data folder
    /// when writing, but a file the game may not read when reading. The last two rows are told
    /// apart by the error code, which differs between Windows and other systems; unchecked is
    /// needed because the Windows values do not fit a positive int.
    /// </summary>
    public static TheoryData<Exception, bool, string> Troubles() => new()
    {
        { new UnauthorizedAccessException("Access to the path '/home/x/.local/share/Ragbox/saves/a.json' is denied."), true, "the data folder is read-only" },
        { new UnauthorizedAccessException("Access to the path is denied."), false, "the game may not read it" },
        { new FileNotFoundException("Could not find file '/x/a.json'."), false, "the file is gone" },
        { new DirectoryNotFoundException("Could not find a part of the path '/x/saves/a.json'."), true, "its folder is gone" },
        { new PathTooLongException("The path '/x' is too long."), true, "its path is too long" },
        { new IOException("Input/output error : '/x/a.json'"), true, "the system would not write it" },
        { new IOException("Input/output error : '/x/a.json'"), false, "the system would not read it" },
        { new IOException("No space left on device : '/x/a.json'", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28), true, "the disk is full" },
        { new IOException("Read-only file system : '/x/a.json'", OperatingSystem.IsWindows() ? unchecked((int)0x80070013) : 30), true, "the data folder is read-only" },
    };

    [Theory]
    [MemberData(nameof(Troubles))]
    public void AFilesTroubleIsSaidInWordsNotInTheRuntimes(Exception e, bool writing, string said)
    {
        var words = PlainWords.Why(e, writing);
        Assert.Equal(said, words);
        // Every path in the rows' messages contains "/x", so a message passed through unchanged
        // would be caught here.
        Assert.DoesNotContain("/x", words);
    }

    [Fact]
    public void ASaveThatCannotBeWrittenSaysWhyWithoutThePathOrTheRuntimesWords()
    {
        // The folder must exist before the game starts, so that the file can take the place of
        // "saves" first.
        Directory.CreateDirectory(dir);
        // The saves folder is a file: nothing can be written under it, whoever runs the tests.
        File.WriteAllText(Path.Combine(dir, "saves"), "not a folder");
        var g = new TestGame(dataDir: dir);
        g.Run();
        var sb = sandbox.Of(g.Engine)!;
        var (ok, message) = sb.SaveTo(Path.Combine(sb.SavesDir!, "sandbox-1.json"));
        Assert.False(ok);
        Assert.StartsWith("Cannot save: ", message);
        Assert.DoesNotContain(dir, message);
        Assert.DoesNotContain("path", message);
        // Control+O is the key of the saves list; both keys are set before the frames run, so the
        // game sees them together. Whatever the message line holds afterwards must not name the
        // folder either.
        g.Pointer.Key(Key.O); g.Pointer.Hold(Key.LeftControl); g.Run(3);
        Assert.DoesNotContain(dir, sb.messageText!.Value);
    }

    [Fact]
    public void WithNoSoundDeviceTheSoundSettingSaysSoAndDoesNothing()
    {
        var g = new TestGame(setup: o => o.Audio = new SilentAudio());
        g.Run();
        var mute = g.Named("mute").Single();
        Assert.Equal(SettingsPanel.NoDevice, g.Named("muteText").Single().GetComponent<Text>()!.Value);
        Assert.False(mute.GetComponent<Button>()!.Interactable);

        // The same game with the test's usual audio shows that the button is disabled by the
        // missing device and not for some other reason.
        var heard = new TestGame();
        heard.Run();
        Assert.Equal("Sound: on", heard.Named("muteText").Single().GetComponent<Text>()!.Value);
        Assert.True(heard.Named("mute").Single().GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void ASoundDeviceOpenedAfterTheGameIsBuiltIsOfferedWhenTheSettingsOpen()
    {
        // The window opens its device only once the game is on screen.
        var device = new DeviceOpenedLater();
        var g = new TestGame(setup: o => o.Audio = device);
        g.Run();
        var mute = g.Named("mute").Single();
        Assert.Equal(SettingsPanel.NoDevice, g.Named("muteText").Single().GetComponent<Text>()!.Value);

        // Nothing announces the change: the button is still in its "no device" state until opening
        // the settings makes it look at the device again.
        device.Open = true;
        g.Pointer.Key(Key.S); g.Run(2);
        Assert.True(g.Named("settingsPanel").Single().ActiveSelf);
        Assert.Equal("Sound: on", g.Named("muteText").Single().GetComponent<Text>()!.Value);
        Assert.True(mute.GetComponent<Button>()!.Interactable);
        Assert.Equal("Sound on or off", mute.GetComponent<UIElement>()!.Tooltip);
    }

    /// <summary>
    /// Availability follows the Open field, so a test can switch the device on in mid-game; playing
    /// and stopping do nothing.
    /// </summary>
    private sealed class DeviceOpenedLater : IAudioBackend
    {
        public bool Open;
        public bool Available => Open;
        public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop = false) => 0;
        public void Stop(int voice) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRatePromptsOkaySaysOnScreenWhenThereIsNoBrowserOpener(bool canOpen)
    {
        var urls = new RecordingUrlOpener { CanOpen = canOpen };
        var g = new TestGame(setup: o => o.Urls = urls);
        g.Run();
        // Shown by hand, since the test is about its button and not about when the prompt's turn
        // comes.
        g.Hub.rateObject!.SetActive(true);
        g.Run();
        var okay = g.Named("rateOkay").Single();
        Assert.Equal(canOpen ? "Open the store page" : "No browser opener on this desktop", okay.GetComponent<UIElement>()!.Tooltip);
        g.Click(okay);
        Assert.False(g.Hub.rateObject.ActiveSelf);
        var line = sandbox.Of(g.Engine)!.messageText!;
        // Enabled is checked along with the text, because a hidden line may still hold words; the
        // note must be visible exactly when nothing can be opened.
        Assert.Equal(!canOpen, line.Enabled && line.Value == buttonUI.NoOpener);
        Assert.Equal(canOpen ? 1 : 0, urls.Opened.Count);
    }
}
