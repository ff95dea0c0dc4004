/*
 * Hands argument lists to CommandLine.Parse and compares the error it gives back, which is null
 * when the arguments are accepted. The --set cases need no files, while the --script cases point
 * into a temporary folder made for each case and deleted in Dispose.
 */
using Xunit;

namespace Ragbox.Tests.Desktop;

public sealed class CommandLineTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("ragbox-cli-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Theory]
    [InlineData("storePage=https://example.org/", null)]
    [InlineData("adLoadSeconds=0", null)]
    [InlineData("storePag=x", "unknown --set key storePag (known: adBannerUnit, adFailChance, adInterstitialUnit, adLoadSeconds, promoMainPage, promoReservePage, storePage)")]
    [InlineData("STOREPAGE=x", "unknown --set key STOREPAGE: did you mean storePage?")]
    [InlineData("=x", "--set needs KEY=VALUE")]
    public void SetNamesAnUnknownKeyAndTheKeysItKnows(string pair, string? error)
    {
        var cl = Ragbox.CommandLine.Parse(new[] { "--set", pair }, out var why);
        Assert.Equal(error, why);
        // Result and error exclude each other: a command line comes back exactly when there is no
        // error.
        Assert.Equal(error == null, cl != null);
    }

    [Theory]
    [InlineData("folder", "is a folder: give the script file in it")]
    [InlineData("missing", "there is no such file")]
    [InlineData("file", null)]
    public void ScriptMustNameAFile(string what, string? error)
    {
        // "missing" names a file that is not created, and "folder" swaps the path for the
        // directory itself.
        var path = Path.Combine(dir, what == "missing" ? "nothing.txt" : "play.txt");
        if (what == "folder") path = dir;
        if (what == "file") File.WriteAllText(path, "wait 1\n");
        Ragbox.CommandLine.Parse(new[] { "--headless", "--script", path }, out var why);
        if (error == null) Assert.Null(why);
        else Assert.Equal($"--script {path}{(what == "folder" ? " " : ": ")}{error}", why);
    }
}
