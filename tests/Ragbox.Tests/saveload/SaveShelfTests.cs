/*
 * Checks how SaveShelf renames, deletes and restores saves on a real disk, in a temporary data
 * folder. The constructor plants the same five files for each test case and Dispose removes the
 * folder. The tests take a snapshot with Files(), act on the shelf, then compare a second
 * snapshot, so a stray, lost or altered file shows up as well as a wrong return value. Paths
 * passed to the shelf are full paths, which Save() builds from a bare name, while new names are
 * passed as typed.
 */
using Ragbox.Game.Sandbox;
using Xunit;

namespace Ragbox.Tests.Saveload;

public sealed class SaveShelfTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("ragbox-shelf-").FullName;
    private string Saves => Path.Combine(data, "saves");

    /// <summary>
    /// xUnit builds a new instance for each test case, so every row of a theory starts from these
    /// files in a folder of its own. The tower has a picture and the pit has none, which gives both
    /// kinds of save to move.
    /// </summary>
    public SaveShelfTests()
    {
        Directory.CreateDirectory(Saves);
        File.WriteAllText(Path.Combine(Saves, "tower.json"), "{\"tower\":1}");
        File.WriteAllBytes(Path.Combine(Saves, "tower.png"), new byte[] { 1, 2, 3 });
        File.WriteAllText(Path.Combine(Saves, "pit.json"), "{\"pit\":2}");
        File.WriteAllText(Path.Combine(Saves, sandbox.AutosaveName), "{\"last\":3}");
        // Lies in the data folder but outside the saves folder, as the target for the calls that
        // must be refused.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{}");
    }

    public void Dispose() => Directory.Delete(data, recursive: true);

    // Every file under the data folder and outside it next to it, with its bytes.
    private Dictionary<string, string> Files() =>
        Directory.EnumerateFiles(Path.GetDirectoryName(data)!, "*", SearchOption.TopDirectoryOnly).Where(f => f.Contains("ragbox-shelf-x"))
            .Concat(Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
            .ToDictionary(f => Path.GetRelativePath(data, f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    private string Save(string name) => Path.Combine(Saves, name + ".json");

    [Theory]
    [InlineData("../escaped")]
    [InlineData("../../tmp/ragbox-shelf-x")]
    [InlineData("a/b")]
    [InlineData("/tmp/ragbox-shelf-x")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("tower.json")]
    [InlineData("autosave")]
    [InlineData("pit")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a name that is far too long to be kept by anyone")]
    public void ABadOrTakenNameChangesNoFile(string typed)
    {
        var shelf = new SaveShelf(data);
        var before = Files();
        Assert.False(shelf.Rename(Save("tower"), typed, out var why));
        // A refusal must also give a reason in the out value, not just false.
        Assert.NotEqual("", why);
        Assert.Equal(before, Files());
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "ragbox-shelf-x.json")));
    }

    [Theory]
    [InlineData("tower", "Tall tower (2)", true)]
    [InlineData("pit", "deep_pit-1", false)]
    public void RenameMovesOnlyTheSaveAndItsPicture(string from, string to, bool hasPicture)
    {
        var shelf = new SaveShelf(data);
        var before = Files();
        // The added spaces must be trimmed: "  deep_pit-1 " has to end up as deep_pit-1.json, or
        // the comparison below fails.
        Assert.True(shelf.Rename(Save(from), "  " + to + " ", out _));
        var after = Files();
        var expected = new Dictionary<string, string>(before);
        foreach (var ext in hasPicture ? new[] { ".json", ".png" } : new[] { ".json" })
        {
            var old = Path.Combine("saves", from + ext);
            expected.Remove(old);
            // The new path must hold the old bytes. For the tower two entries move, .json and
            // .png; for the pit one does, and the rest of the snapshot stays equal.
            expected[Path.Combine("saves", to + ext)] = before[old];
        }
        Assert.Equal(expected, after);
    }

    [Fact]
    public void TheLastSessionKeepsItsNameAndAPathOutsideTheFolderIsNotMoved()
    {
        var shelf = new SaveShelf(data);
        var before = Files();
        Assert.False(shelf.Rename(Path.Combine(Saves, sandbox.AutosaveName), "mine", out _));
        Assert.False(shelf.Rename(Path.Combine(data, "settings.json"), "mine", out _));
        Assert.False(shelf.Delete(Path.Combine(data, "settings.json")));
        // This path begins with the saves folder as text but resolves to data/settings.json, so
        // comparing the raw start of the string would not be enough to refuse it.
        Assert.False(shelf.Delete(Path.Combine(Saves, "..", "settings.json")));
        Assert.Equal(before, Files());
    }

    [Fact]
    public void DeleteIsUndoneUntilTheTrashIsEmptied()
    {
        var shelf = new SaveShelf(data);
        // Narrowed to the saves folder, because a delete moves files into the trash folder and a
        // full snapshot would count them there.
        var before = Files().Where(f => f.Key.StartsWith("saves")).ToDictionary();
        Assert.True(shelf.Delete(Save("tower")));
        Assert.True(shelf.Delete(Save("pit")));
        var saves = Files().Where(f => f.Key.StartsWith("saves")).Select(f => f.Key);
        Assert.Equal(new[] { Path.Combine("saves", sandbox.AutosaveName) }, saves);
        // Counts deleted saves, not files: three files have gone by now, the tower's two and the
        // pit's one.
        Assert.Equal(2, shelf.Undoable);

        // The last delete comes back first, byte for byte, picture too.
        Assert.Equal("pit", shelf.UndoDelete());
        Assert.Equal("tower", shelf.UndoDelete());
        Assert.Null(shelf.UndoDelete());
        Assert.Equal(before, Files().Where(f => f.Key.StartsWith("saves")).ToDictionary());

        // A name taken again meanwhile is not overwritten by an undo.
        Assert.True(shelf.Delete(Save("pit")));
        File.WriteAllText(Save("pit"), "{\"new\":1}");
        Assert.Null(shelf.UndoDelete());
        Assert.Equal("{\"new\":1}", File.ReadAllText(Save("pit")));

        // Closed, the deletes are for good.
        Assert.True(shelf.Delete(Save("tower")));
        shelf.EmptyTrash();
        Assert.Null(shelf.UndoDelete());
        // The enumeration throws if the folder is missing, so emptying must clear the files and
        // leave the trash folder itself in place.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(data, "trash")));
        Assert.False(File.Exists(Save("tower")));
    }
}
