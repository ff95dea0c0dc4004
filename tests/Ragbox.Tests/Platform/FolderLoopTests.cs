using System.Reflection;
using System.Text.RegularExpressions;
using Xunit;

namespace Ragbox.Tests.Platform;

/// <summary>
/// The game's folders depend on each other one way only: each is one namespace, so its files' using lines (and any
/// fully written name) are its arrows, and no chain of arrows may lead back to where it started.
/// </summary>
public partial class FolderLoopTests
{
    // These put the whole game together and may name every folder. They share content/'s namespace with the kit the
    // folders build with, so they count as a node of their own; arrows into them cannot be told from the using lines.
    private static readonly string[] AssemblyFiles =
    {
        "content/RagboxGame.cs", "content/GameContent.cs", "content/ContentLibrary.cs",
        "content/CrowdScene.cs", "content/SettingsPanel.cs",
    };
    private const string AssemblyNode = "the assembly";

    [Fact]
    public void No_chain_of_using_lines_leads_from_a_game_folder_back_to_itself()
    {
        var arrows = Arrows(GameSource());
        Assert.Contains("Content", arrows[AssemblyNode].Keys);
        Assert.True(arrows.ContainsKey("Ragdoll"), "the game's folders were not read");
        string? loop = Loop(arrows);
        Assert.True(loop == null, "a loop between the game's folders: " + loop);
    }

    [Fact]
    public void A_loop_is_found_and_named_with_the_files_that_make_it()
    {
        var files = new Dictionary<string, string>
        {
            ["ragdoll/stickPress.cs"] = "using Ragbox.Game.Hub;\nusing Ragbox.Game.Explosives;\nnamespace Ragbox.Game.Ragdoll;",
            ["explosives/bomb.cs"] = "using static Ragbox.Game.Inventory.Cells;\nnamespace Ragbox.Game.Explosives;",
            ["inventory/cell.cs"] = "namespace Ragbox.Game.Inventory;\nclass C { Ragbox.Game.Ragdoll.stick? s; }",
            ["hub/display.cs"] = "namespace Ragbox.Game.Hub;",
        };
        var loop = Loop(Arrows(files));
        Assert.NotNull(loop);
        foreach (var part in new[] { "Ragdoll", "Explosives", "Inventory", "ragdoll/stickPress.cs", "explosives/bomb.cs", "inventory/cell.cs" })
            Assert.Contains(part, loop);
        Assert.DoesNotContain("Hub", loop);

        files["inventory/cell.cs"] = "namespace Ragbox.Game.Inventory;";
        Assert.Null(Loop(Arrows(files)));
    }

    /// <summary>Every source file of the game, by its path under the project, with its text.</summary>
    private static Dictionary<string, string> GameSource()
    {
        string assets = typeof(FolderLoopTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "GameAssetsFile").Value!;
        string project = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(assets)!, ".."));
        var files = new Dictionary<string, string>();
        foreach (var path in Directory.EnumerateFiles(project, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(project, path).Replace('\\', '/');
            if (rel.StartsWith("bin/") || rel.StartsWith("obj/")) continue;
            files[rel] = File.ReadAllText(path);
        }
        foreach (var f in AssemblyFiles) Assert.True(files.ContainsKey(f), $"{f} is gone: mend the assembly's list");
        return files;
    }

    /// <summary>From each folder (a sub-folder counts as its top folder) to the folders it names, with the files that name them.</summary>
    private static Dictionary<string, Dictionary<string, SortedSet<string>>> Arrows(Dictionary<string, string> files)
    {
        var arrows = new Dictionary<string, Dictionary<string, SortedSet<string>>>();
        Dictionary<string, SortedSet<string>> From(string node) =>
            arrows.TryGetValue(node, out var a) ? a : arrows[node] = new Dictionary<string, SortedSet<string>>();
        void Add(string from, string to, string file)
        {
            if (from == to) return;
            var to_ = From(from);
            if (!to_.TryGetValue(to, out var why)) to_[to] = why = new SortedSet<string>();
            why.Add(file);
        }

        foreach (var (file, text) in files)
        {
            var ns = NamespaceLine().Match(text);
            if (!ns.Success) continue;
            string folder = ns.Groups[1].Value;
            string node = AssemblyFiles.Contains(file) ? AssemblyNode : folder;
            From(node);
            if (node == AssemblyNode) Add(node, folder, file);
            foreach (Match m in NamedFolder().Matches(text))
                if (m.Index != ns.Groups[1].Index - "Ragbox.Game.".Length) Add(node, m.Groups[1].Value, file);
        }
        return arrows;
    }

    /// <summary>A loop, written as its folders in order with the files behind each arrow; null when there is none.</summary>
    private static string? Loop(Dictionary<string, Dictionary<string, SortedSet<string>>> arrows)
    {
        var done = new HashSet<string>();
        var path = new List<string>();
        string? Walk(string node)
        {
            int at = path.IndexOf(node);
            if (at >= 0)
            {
                var loop = path.Skip(at).Append(node).ToList();
                return string.Join(" → ", loop) + ": " + string.Join("; ", loop.Zip(loop.Skip(1),
                    (a, b) => $"{a} names {b} in {string.Join(", ", arrows[a][b])}"));
            }
            if (!done.Add(node)) return null;
            path.Add(node);
            foreach (var next in arrows.GetValueOrDefault(node)?.Keys.Order() ?? Enumerable.Empty<string>())
                if (Walk(next) is { } found) return found;
            path.RemoveAt(path.Count - 1);
            return null;
        }
        foreach (var node in arrows.Keys.Order())
            if (Walk(node) is { } found) return found;
        return null;
    }

    [GeneratedRegex(@"^\s*namespace\s+Ragbox\.Game\.([A-Za-z]\w*)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // A using line (plain, static or alias) or a fully written name: either way the file leans on that folder.
    [GeneratedRegex(@"\bRagbox\.Game\.([A-Za-z]\w*)")]
    private static partial Regex NamedFolder();
}
