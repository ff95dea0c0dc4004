using Ragbox.Game.Inventory;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Input;
using Ragbox.Platform.UI;
using Ragbox.Tests.Explosives;
using Xunit;

namespace Ragbox.Tests.Saveload;

public sealed class SavesPanelTests
{
    [Fact]
    public void DeleteAsksFirstAndComesBackAndRenameTakesTypedNames()
    {
        var data = Directory.CreateTempSubdirectory("ragbox-panel-").FullName;
        try
        {
            var g = new TestGame(dataDir: data);
            var sb = sandbox.Of(g.Engine)!;
            g.Spawn(g.Content.Stick, new System.Numerics.Vector2(0, 0));
            g.Run();
            var saves = Path.Combine(data, "saves");
            Assert.True(sb.SaveTo(Path.Combine(saves, "alpha.json")).ok);
            Assert.True(sb.SaveTo(Path.Combine(saves, sandbox.AutosaveName)).ok);
            // The last session is older than the player's save, yet heads the list.
            File.SetLastWriteTimeUtc(Path.Combine(saves, sandbox.AutosaveName), DateTime.UtcNow.AddMinutes(-5));
            string[] Names() => Directory.EnumerateFiles(saves).Select(Path.GetFileName).Order().ToArray()!;
            void Open()
            {
                if (sb.savesPanel!.ActiveSelf) sb.Relist();
                else sb.onOpenClick();
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (sb.Listing && DateTime.UtcNow < deadline) g.Run();
                g.Run();
            }

            Open();
            Assert.Equal(new[] { sandbox.AutosaveName, "alpha.json" }, sb.RowFiles.Select(Path.GetFileName));
            // The last session's row offers neither rename nor delete.
            Assert.False(g.Named("saveDelete1").Single().ActiveInHierarchy);
            var delete = g.Named("saveDelete2").Single();
            Assert.True(delete.ActiveInHierarchy);

            g.Click(delete);
            Assert.Contains("alpha.json", Names());
            Assert.StartsWith("Delete alpha?", g.Named("saveRowText").ElementAt(1).GetComponent<Text>()!.Value);
            g.Click(delete);
            Assert.DoesNotContain("alpha.json", Names());
            Open();
            g.Click(g.Named("saveUndoDelete").Single());
            Assert.Contains("alpha.json", Names());

            // Rename: the row takes the keyboard, so S opens no settings; a name with a path in it is refused.
            // A delete still asking is called off by the rename, and its row says its save again.
            Open();
            g.Click(delete);
            g.Click(g.Named("saveRename2").Single());
            Assert.Contains("alpha.json", Names());
            Assert.True(g.Engine.Input.TextFocus);
            for (int i = 0; i < 5; i++) { g.Pointer.Key(Key.Backspace); g.Run(); }
            g.Pointer.Type("../s");
            g.Pointer.Key(Key.S);
            g.Run();
            g.Pointer.Key(Key.Enter);
            g.Run();
            Assert.False(g.Named("settingsPanel").Single().ActiveSelf);
            // The keyboard is the row's alone: the inventory's search box got none of it.
            Assert.Equal("", inventorySearch.Of(g.Engine)!.Query);
            Assert.Equal(new[] { "alpha.json", sandbox.AutosaveName }, Names());
            for (int i = 0; i < 4; i++) { g.Pointer.Key(Key.Backspace); g.Run(); }
            g.Pointer.Type("bridge 2");
            g.Run();
            g.Pointer.Key(Key.Enter);
            g.Run();
            Assert.False(g.Engine.Input.TextFocus);
            Assert.Equal(new[] { sandbox.AutosaveName, "bridge 2.json" }, Names());
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
