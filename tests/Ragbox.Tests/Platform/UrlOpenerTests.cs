using Ragbox.Platform.Web;
using Xunit;

namespace Ragbox.Tests.Platform;

public class UrlOpenerTests
{
    // An opener that writes far more than a pipe holds to both its outputs, then says it got through; a closed pipe
    // would stop it half-way.
    [Fact]
    public void AnOpenerThatWritesALotStillRunsToItsEnd()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new Promotion.TempDir();
        var done = Path.Combine(dir.Path, "done");
        var opener = Path.Combine(dir.Path, "opener.sh");
        File.WriteAllText(opener, $"#!/bin/sh\nset -e\nhead -c 1000000 /dev/zero\nhead -c 1000000 /dev/zero >&2\necho \"$1\" > '{done}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var warnings = new List<string>();
        new SystemUrlOpener(warnings.Add, opener).Open("https://games.example/store/first");

        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(done) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.True(File.Exists(done), "the opener was cut off");
        Thread.Sleep(20);
        Assert.Equal("https://games.example/store/first\n", File.ReadAllText(done));
        Assert.Empty(warnings);
    }
}
