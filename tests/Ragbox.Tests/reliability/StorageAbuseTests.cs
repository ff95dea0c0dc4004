/*
 * Puts the game's saving through spoilt files, a full disk, a folder that cannot be made and a
 * writer killed mid-write, then checks what remains on disk and in memory. Each test has a
 * temporary folder of its own and starts a TestGame on it or opens StoredSettings or FileStore
 * directly. Warnings are gathered in a list and counted, or thrown as exceptions where none may
 * come. The killed writer is this test assembly, run as a child process through Child.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Ragbox.Game.Content;
using Ragbox.Game.Promotion;
using Ragbox.Platform.Storage;
using Ragbox.Platform.UI;
using Ragbox.Tests.Promotion;
using Xunit;

namespace Ragbox.Tests.Reliability;

[RunsLong]
public class StorageAbuseTests
{
    /// <summary>
    /// Each entry damages the file at the given path in place and leaves the .bak beside it alone.
    /// The truncating one needs at least 20 bytes to cut from, so a real settings file must have
    /// been written first.
    /// </summary>
    private static readonly Dictionary<string, Action<string>> Spoilers = new()
    {
        ["truncated"] = p => File.WriteAllBytes(p, File.ReadAllBytes(p)[..20]),
        ["empty"] = p => File.WriteAllBytes(p, Array.Empty<byte>()),
        ["binary junk"] = p => File.WriteAllBytes(p, Enumerable.Range(0, 3000).Select(i => (byte)(i * 7919 >> 3)).ToArray()),
        ["not an object"] = p => File.WriteAllText(p, "[1, 2, 3]"),
        ["invalid UTF-8 in a string"] = p => File.WriteAllBytes(p, "{\"rate\": 1, \"showReserveGame\": 1, \"showReserveGameUrl\": \""u8.ToArray().Concat(new byte[] { 0xC3, 0x28, 0xFF }).Concat("\"}"u8.ToArray()).ToArray()),
        ["half a character escaped"] = p => File.WriteAllText(p, "{\"rate\": 1, \"showReserveGame\": 1, \"showReserveGameUrl\": \"\\ud800\"}"),
        ["duplicate keys"] = p => File.WriteAllText(p, "{\"rate\": 1, \"rate\": 2}"),
        ["nested too deep"] = p => File.WriteAllText(p, "{\"a\":" + new string('[', 100000) + new string(']', 100000) + "}"),
        ["far too big"] = p => File.WriteAllText(p, new string(' ', 3 * 1024 * 1024) + "{}"),
        ["a device that never ends"] = p => { File.Delete(p); File.CreateSymbolicLink(p, "/dev/zero"); },
    };

    /// <summary>
    /// Pairs each spoiler with a surviving and a ruined backup, so ten spoilers give twenty rows.
    /// </summary>
    public static TheoryData<string, bool> SpoiltFiles()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var name in Spoilers.Keys) { rows.Add(name, true); rows.Add(name, false); }
        return rows;
    }

    [Theory]
    [MemberData(nameof(SpoiltFiles))]
    public void ASpoiltSettingsFileGivesTheLastGoodValuesOrTheDefaultsAndOneWarning(string spoiler, bool backupSurvives)
    {
        using var dir = new TempDir();
        // An earlier run chose its volume and answered the rate prompt.
        var first = new TestGame(dataDir: dir.Path);
        first.World.Content.Options.SetVolume(first.Engine, 0.3f);
        first.Run(2);
        var file = Path.Combine(dir.Path, "settings.json");
        Spoilers[spoiler](file);
        // This is not valid JSON, so neither file can be read and only the defaults are left.
        if (!backupSurvives) File.WriteAllText(file + ".bak", "{ no");

        var warnings = new List<string>();
        var g = new TestGame(dataDir: dir.Path, setup: o => o.Warn = warnings.Add);
        g.Run(2);
        var options = g.World.Content.Options;
        // With the backup the earlier run's volume 0.3 and rate 2 come back; without it the
        // defaults 0.8 and 1 apply.
        Assert.Equal(backupSurvives ? (0.3f, 2) : (0.8f, 1), (options.Volume, g.Engine.Settings.GetInt("rate")));
        Assert.Single(warnings, w => w.Contains("settings"));

        // The next write replaces the spoilt file whole, and a third start reads it without a word.
        options.SetVolume(g.Engine, 0.6f);
        g.Run();
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp-*"));
        // The callback throws, so a single warning while reading fails the test.
        var again = new StoredSettings(file, w => throw new Exception("no warning expected: " + w));
        Assert.Equal(0.6f, again.GetFloat(GameOptions.VolumeKey), 3);
    }

    [Fact]
    public void AByteOrderMarkIsStillTheSameSettings()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "settings.json");
        // The u8 literal encodes U+FEFF as the three bytes EF BB BF ahead of the opening brace.
        File.WriteAllBytes(file, "\uFEFF{\"masterVolume\": 0.2}"u8.ToArray());
        var s = new StoredSettings(file, w => throw new Exception(w));
        Assert.Equal(0.2f, s.GetFloat("masterVolume"), 3);
    }

    // The disk fills up just as the settings and then the promotion picture are written: a temporary file that
    // leads to /dev/full fails the way a full disk does.
    [Fact]
    public void AFullDiskKeepsTheOldFilesWholeWarnsOnceAndKeepsThePictureAndItsAddressTogether()
    {
        // Where the system has no /dev/full the test passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        using var dir = new TempDir();
        using var server = new PromoServer();
        // The name is appended after the path is combined, so this is a file called
        // persistentpicReserve in the folder itself, not one in a subfolder.
        var cache = Path.Combine(dir.Path, "persistent") + "picReserve";
        var settingsFile = Path.Combine(dir.Path, "settings.json");
        var old = PromoGame.Png(4, 7, 30, 160, 60);
        File.WriteAllBytes(cache, old);
        File.WriteAllText(settingsFile, "{\"rate\": 2, \"showReserveGame\": 1, \"showReserveGameUrl\": \"https://games.example/store/old\"}");
        server.Set("/reserve", "POCETAK!!!https://games.example/store/newKRAJ!!!\nPOCETAK2!!!" + server.Url("/new.png") + "KRAJ2!!!\nSHOW!!!1SHOWKRAJ!!!");
        server.Set("/new.png", PromoGame.Png(6, 3, 160, 160, 30));

        var warnings = new List<string>();
        var g = new TestGame(dataDir: dir.Path, web: server.Transport(), setup: o =>
        {
            o.Warn = warnings.Add;
            o.Config[loadPicture.MainPageKey] = server.Url("/main");
            o.Config[loadPicture.ReservePageKey] = server.Url("/reserve");
        });
        // The game runs in this process, so its temporary files carry this process id. The links
        // must have exactly those names to catch the writes, and must exist before the volume
        // changes and the pages load. They are made after the game is built because opening a
        // FileStore sweeps such files away, as the last test shows.
        string pid = Environment.ProcessId.ToString();
        File.CreateSymbolicLink(settingsFile + ".tmp-" + pid, "/dev/full");
        File.CreateSymbolicLink(cache + ".tmp-" + pid, "/dev/full");
        g.World.Content.Options.SetVolume(g.Engine, 0.4f);
        g.Settle();

        // This run shows the new picture; the disk keeps the old picture with its own address.
        Assert.Equal(6, g.Named("reserveImage").GetComponent<Image>()!.Sprite!.Texture.Width);
        Assert.Equal(old, File.ReadAllBytes(cache));
        // The page offered a new address, yet the saved one must stay old: stored beside the old
        // picture, the new address would send a click to the wrong place at the next start.
        var saved = JsonNode.Parse(File.ReadAllText(settingsFile))!;
        Assert.Equal(("https://games.example/store/old", 2), ((string?)saved["showReserveGameUrl"], (int?)saved["rate"]));
        Assert.Single(warnings, w => w.Contains("settings"));
        Assert.Single(warnings, w => w.Contains("picture"));
        // The failed writes must also clear their temporary names, or the links would still be
        // there to catch the next write.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.tmp-*"));

        // Room again: the next change is written whole, and the next start has it.
        g.World.Content.Options.SetVolume(g.Engine, 0.7f);
        g.Run();
        var next = new StoredSettings(settingsFile, w => throw new Exception(w));
        Assert.Equal(0.7f, next.GetFloat(GameOptions.VolumeKey), 3);
        // This settings write succeeds, but the picture on disk is still the old one, so its old
        // address must be written with it.
        Assert.Equal("https://games.example/store/old", next.GetString("showReserveGameUrl"));
    }

    [Fact]
    public void AFolderThatCannotBeMadeMeansPlayWithoutSavingAndOneWarning()
    {
        using var dir = new TempDir();
        // A plain file stands where the parent folder should be, so creating the folder fails
        // whatever rights the user has.
        var blocker = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(blocker, "in the way");
        var warnings = new List<string>();
        var g = new TestGame(dataDir: Path.Combine(blocker, "Ragbox"), setup: o => o.Warn = warnings.Add);
        // Five changes, ten frames apart, give saving repeated chances to fail, while the list may
        // hold just one warning of any kind at the end.
        for (int i = 0; i < 5; i++)
        {
            g.World.Content.Options.SetVolume(g.Engine, 0.1f * i);
            g.Run(10);
        }
        Assert.Equal(0.4f, g.World.Content.Options.Volume, 3);
        Assert.Single(warnings);
    }

    // A writer killed mid-write, again and again at whatever moment the kill lands: the file is always one whole
    // version, and the next start sweeps away what the writer left half-done.
    [Fact]
    public void AWriterKilledMidWriteLeavesTheOldFileWhole()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "persistentpicReserve");
        int halfDone = 0;
        // A kill can land just after a write finished; on a busy machine that may happen several rounds in a row.
        var giveUp = DateTime.UtcNow.AddSeconds(40);
        // Three rounds run in any case; more follow only while no kill has left a temporary file
        // and the time is not up.
        for (int round = 0; round < 3 || (halfDone == 0 && DateTime.UtcNow < giveUp); round++)
        {
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "exec", typeof(Child).Assembly.Location, Child.WriteFile, file }) psi.ArgumentList.Add(a);
            using var child = Process.Start(psi)!;
            // The child prints a number only after that version is whole, so the last one read is
            // the oldest the file may hold. Rounds wait for one, two or three numbers in turn.
            int last = 0;
            try
            {
                // Let it finish a version or two, then kill it while a temporary file is being filled.
                for (int seen = 0; seen < 1 + round % 3 && child.StandardOutput.ReadLine() is { } line; seen++) last = int.Parse(line);
                // A temporary file appearing means a write has begun; spinning instead of sleeping
                // lets the kill follow quickly.
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < deadline && !Directory.EnumerateFiles(dir.Path, "*.tmp-*").Any()) Thread.SpinWait(100);
            }
            finally
            {
                // The child loops for ever, so it is killed even if reading its output threw.
                // Waiting for its exit ensures nothing writes while the files are examined.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
            // Counted before the FileStore below removes the evidence.
            if (Directory.EnumerateFiles(dir.Path, "*.tmp-*").Any()) halfDone++;

            var bytes = File.ReadAllBytes(file);
            // Byte i of a payload is i + version, cut to a byte, so the first byte gives the
            // version while it stays under 256: version 3 begins 3, 4, 5.
            int version = bytes[0];
            // A higher version is fine: the child may have finished another write, such as 3 after
            // 2 was read, before the kill.
            Assert.True(version >= last, $"version {version} after {last} was reported whole");
            Assert.Equal(Child.Payload(version), bytes);
            // Constructing the store is enough to sweep the folder, so the object itself is not
            // kept.
            _ = new FileStore(dir.Path);
            Assert.Empty(Directory.EnumerateFiles(dir.Path, "*.tmp-*"));
        }
        Assert.True(halfDone > 0, "no kill landed mid-write");
    }
}
