/*
 * Checks what a crash leaves behind and what the next start makes of it. CrashGuard.Run turns an
 * exception into the CrashedExit code and a note in the data folder, or on the error stream when
 * there is no such folder. A later guard's ReportLast names that note once, and
 * CrashNotes.TakeUnreported reads and removes the mark that says a note is waiting. Scrub takes
 * folders and user names out of the text. Tests that write files do so in a temp folder and delete
 * it in a finally block.
 */
using System.Numerics;
using Ragbox.Platform.Diagnostics;
using Xunit;

namespace Ragbox.Tests.Diagnostics;

public class CrashNoteTests
{
    [Fact]
    public void A_crash_in_play_leaves_one_note_and_the_next_start_says_so_once()
    {
        var dir = Directory.CreateTempSubdirectory("ragbox-crash-").FullName;
        try
        {
            var err = new StringWriter();
            var guard = new CrashGuard(err) { DataDir = dir, CrashAtFrame = 40 };
            var game = new TestGame(dataDir: dir);
            // Must come before Run: the guard needs the engine to crash it at frame 40 and to put
            // the input played so far in the note.
            guard.Watch(game.Engine);
            int code = guard.Run(() =>
            {
                game.Run(10);
                game.Pointer.Down(new Vector2(640, 400));
                game.Run(2);
                game.Pointer.MoveTo(new Vector2(700, 380));
                game.Run(8);
                game.Pointer.Up();
                // Only 10 + 2 + 8 = 20 frames have passed here, so the crash falls inside this
                // call, after the whole drag, and the return below is not reached.
                game.Run(100);
                return 0;
            });

            Assert.Equal(CrashGuard.CrashedExit, code);
            Assert.Equal(40, game.Engine.Time.FrameCount);
            var notes = Directory.GetFiles(Path.Combine(dir, CrashNotes.Folder), "crash-*.txt");
            var note = Assert.Single(notes);
            Assert.Contains("a note is at " + note, err.ToString());
            var text = File.ReadAllText(note);
            Assert.Contains("version: " + BuildInfo.Describe(), text);
            Assert.Contains(nameof(ForcedCrashException), text);
            Assert.Contains("down 640 400", text);
            // Compared line by line, since "up" could also be found inside some other word of the
            // note.
            Assert.Contains("up", text.Split('\n').Select(l => l.Trim()));
            // Stack frames of our own code keep only their file names.
            Assert.Contains("in CrashGuard.cs:line", text);
            // The data folder lies under the temp path, so its full name left anywhere in the note
            // would fail here.
            Assert.DoesNotContain(Path.GetTempPath().TrimEnd('/'), text);

            // Both later guards write to this one writer, so the last assert also proves that the
            // second added nothing.
            var next = new StringWriter();
            var first = new CrashGuard(next) { DataDir = dir };
            first.ReportLast();
            Assert.Equal(note, first.LastCrashNote);
            var second = new CrashGuard(next) { DataDir = dir };
            second.ReportLast();
            Assert.Null(second.LastCrashNote);
            Assert.Equal("ragbox: the last run crashed; its note is " + note + Environment.NewLine, next.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_a_data_folder_the_note_goes_to_the_error_stream()
    {
        var err = new StringWriter();
        // DataDir is left unset, so the exception's type and message must reach the error stream
        // themselves.
        int code = new CrashGuard(err).Run(() => throw new InvalidOperationException("the sandbox fell over"));
        Assert.Equal(CrashGuard.CrashedExit, code);
        Assert.Contains("no note could be written", err.ToString());
        Assert.Contains("InvalidOperationException: the sandbox fell over", err.ToString());
    }

    [Fact]
    public void A_mark_that_names_a_file_outside_the_crash_folder_is_not_followed()
    {
        var dir = Directory.CreateTempSubdirectory("ragbox-mark-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, CrashNotes.Folder));
            File.WriteAllText(Path.Combine(dir, "crash-secret.txt"), "not a note");
            File.WriteAllText(Path.Combine(dir, CrashNotes.Folder, "unreported"), "crash-../../crash-secret.txt");
            Assert.Null(CrashNotes.TakeUnreported(dir));
            // The mark goes even when the name in it is refused, so a bad one is not met again at
            // the next start.
            Assert.False(File.Exists(Path.Combine(dir, CrashNotes.Folder, "unreported")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_mark_neither_holds_the_start_nor_is_reported()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("ragbox-mark-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, CrashNotes.Folder));
            // Opening a fifo to read normally blocks until something opens it to write, so a plain
            // read of the mark would hang the start.
            using (var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", Path.Combine(dir, CrashNotes.Folder, "unreported")) { UseShellExecute = false })!)
                p.WaitForExit();
            // Runs as a task so that a blocked read fails the test after 20 seconds instead of
            // holding up the whole run.
            var taking = Task.Run(() => CrashNotes.TakeUnreported(dir));
            Assert.True(await Task.WhenAny(taking, Task.Delay(TimeSpan.FromSeconds(20))) == taking, "reading the mark waited for a writer that never comes");
            Assert.Null(await taking);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Pairs of raw text and what Scrub must make of it, covering Unix, home, drive and share
    /// paths, one with a space in a folder name. The last row has slashes that belong to no path
    /// and must come through unchanged.
    /// </summary>
    public static TheoryData<string, string> Paths => new()
    {
        { "at Ragbox.Game.Ragdoll.stick.Frame() in /home/ana/src/ragbox/src/Ragbox.Game/ragdoll/stick.cs:line 12", "at Ragbox.Game.Ragdoll.stick.Frame() in stick.cs:line 12" },
        { "Could not find file '/home/ana/Pictures/x.png'.", "Could not find file 'x.png'." },
        { "Access to the path '~/secret/plans.txt' is denied.", "Access to the path 'plans.txt' is denied." },
        { @"at Ragbox.Program.Main() in C:\Users\Ana Lima\ragbox\Program.cs:line 5", "at Ragbox.Program.Main() in Program.cs:line 5" },
        { @"Could not open \\fileserver\share\saves\a.json", "Could not open a.json" },
        { "C:/Users/ana/AppData/Roaming/Ragbox/settings.json is locked", "settings.json is locked" },
        { "seed 12, 3/4 of a frame, ratio 1/60", "seed 12, 3/4 of a frame, ratio 1/60" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Paths_outside_the_data_folder_keep_only_their_last_part(string raw, string scrubbed)
    {
        Assert.Equal(scrubbed, CrashNotes.Scrub(raw, dataDir: null));
    }

    [Fact]
    public void Paths_inside_the_data_folder_stay_readable_and_names_of_the_user_go()
    {
        // This folder is not created, as Scrub is only given text to compare with it.
        var data = Path.Combine(Path.GetTempPath(), "ragbox-scrub", "Ragbox");
        var raw = $"cannot write {data}/saves/autosave.json for {Environment.UserName} on {Environment.MachineName}";
        var text = CrashNotes.Scrub(raw, data);
        Assert.StartsWith("cannot write <data>/saves/autosave.json for ", text);
        // Shorter names are not checked, because they can turn up in ordinary words: a user called
        // "an" would be found in "cannot".
        if (Environment.UserName.Length >= 3) Assert.DoesNotContain(Environment.UserName, text);
        if (Environment.MachineName.Length >= 3) Assert.DoesNotContain(Environment.MachineName, text);
    }
}
