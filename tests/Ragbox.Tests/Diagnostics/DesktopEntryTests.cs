/*
 * Checks the Linux launcher entry. DesktopEntry.Exec turns a path into the quoted Exec value, and
 * Install writes the entry and its icons under a data home, here a temp folder.
 */
using Xunit;

namespace Ragbox.Tests.Diagnostics;

public class DesktopEntryTests
{
    /// <summary>
    /// A backslash in the path comes out as four: escaped to two, then each doubled. A percent sign
    /// is only doubled. A line break gives null, as it would end the Exec line early.
    /// </summary>
    [Theory]
    [InlineData("/opt/ragbox/Ragbox", "\"/opt/ragbox/Ragbox\"")]
    [InlineData("/home/a/My Games/Ragbox", "\"/home/a/My Games/Ragbox\"")]
    // The launcher's own characters are escaped, then each backslash doubled again for the file.
    [InlineData("/home/a/$HOME `id` \"q\"/Ragbox", "\"/home/a/\\\\$HOME \\\\`id\\\\` \\\\\"q\\\\\"/Ragbox\"")]
    [InlineData("/home/a/back\\slash/Ragbox", "\"/home/a/back\\\\\\\\slash/Ragbox\"")]
    [InlineData("/home/a/100%/Ragbox", "\"/home/a/100%%/Ragbox\"")]
    [InlineData("/home/a/new\nline/Ragbox", null)]
    public void The_launcher_starts_exactly_the_executable_whatever_its_folder_is_called(string path, string? exec)
    {
        Assert.Equal(exec, DesktopEntry.Exec(path));
    }

    [Fact]
    public void Installing_writes_the_launcher_and_every_icon_under_the_data_home()
    {
        var home = Directory.CreateTempSubdirectory("ragbox-desktop-").FullName;
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, DesktopEntry.Install(home, "/opt/My Games/Ragbox", output, new StringWriter()));
            var entry = File.ReadAllText(Path.Combine(home, "applications", "ragbox.desktop"));
            // The line breaks on both sides make this match the whole line, so nothing may follow
            // the path.
            Assert.Contains("\nExec=\"/opt/My Games/Ragbox\"\n", entry);
            Assert.Contains("\nIcon=ragbox\n", entry);
            foreach (int size in Ragbox.Game.Content.GameIconArt.Sizes)
            {
                var png = File.ReadAllBytes(Path.Combine(home, "icons", "hicolor", $"{size}x{size}", "apps", "ragbox.png"));
                var icon = Ragbox.Platform.Imaging.Pictures.Decode(png, size * size, size, out _);
                // A picture that cannot be decoded gives null here, which fails too.
                Assert.Equal(size, icon?.Width);
            }
        }
        finally { Directory.Delete(home, true); }
    }
}
