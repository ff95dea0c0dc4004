/*
 * Checks how StoredSettings reads and writes its JSON file, with a temporary folder for each case.
 * Values live in memory and reach the disk on Flush or while the engine runs, and problems go to a
 * warning callback. Covered are damaged files, the exact bytes written and a path that cannot be
 * written.
 */
using Ragbox.Platform.Storage;
using Xunit;

namespace Ragbox.Tests.Platform;

public class SettingsTests
{
    [Theory]
    [InlineData("{ \"rate\": 3, \"name\": ")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void ACorruptFileGivesDefaultsOneWarningAndIsReplacedWhole(string content)
    {
        var dir = Directory.CreateTempSubdirectory("ragbox-settings").FullName;
        File.WriteAllText(Path.Combine(dir, "settings.json"), content);
        var f = new EngineFixture(dir);
        var s = f.Engine.Settings;
        Assert.Equal(0, s.GetInt("rate"));
        Assert.Equal("", s.GetString("name"));
        // An empty file may pass with or without a warning; the other contents must give exactly
        // one.
        Assert.True(content.Length == 0 || f.Warnings.Count == 1);

        s.SetInt("rate", 2);
        s.SetString("name", "zombie \"bob\"\n");
        // Flush is not called here, so running the engine has to save the values.
        f.Run();
        Assert.Empty(Directory.GetFiles(dir, "*.tmp*"));
        // The callback throws, so a replaced file that still draws a warning fails the test.
        var again = new StoredSettings(Path.Combine(dir, "settings.json"), _ => throw new Exception("no warning expected"));
        Assert.Equal(2, again.GetInt("rate"));
        Assert.Equal("zombie \"bob\"\n", again.GetString("name"));
    }

    [Fact]
    public void TheFileIsWrittenAsTheSerializerWritesIt()
    {
        var dir = Directory.CreateTempSubdirectory("ragbox-settings").FullName;
        var file = Path.Combine(dir, "settings.json");
        var s = new StoredSettings(file, _ => throw new Exception("no warning expected"));
        s.SetInt("rate", 3);
        s.SetFloat("volume", 0.7f);
        s.SetString("name", "zombie \"bob\"\n<é>");
        s.Flush();
        var written = File.ReadAllBytes(file);
        var node = System.Text.Json.Nodes.JsonNode.Parse(written)!;
        // Compared byte for byte, so indentation and the escaping of quotes and é must match the
        // serializer's defaults.
        Assert.Equal(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(node, new System.Text.Json.JsonSerializerOptions { WriteIndented = true }), written);
        Assert.Equal("zombie \"bob\"\n<é>", new StoredSettings(file, _ => { }).GetString("name"));
    }

    [Fact]
    public void AnUnwritableFolderWarnsOnceAndPlayGoesOn()
    {
        var dir = Directory.CreateTempSubdirectory("ragbox-ro").FullName;
        var file = Path.Combine(dir, "settings.json");
        Directory.CreateDirectory(file); // a folder where the file should be: every write fails
        var warnings = new List<string>();
        var s = new StoredSettings(file, warnings.Add);
        s.SetInt("a", 1); s.Flush();
        s.SetInt("a", 2); s.Flush();
        Assert.Single(warnings);
        // The failed writes lose nothing in memory.
        Assert.Equal(2, s.GetInt("a"));
    }
}
