using System.Reflection;
using System.Text.Json.Nodes;
using Ragbox.Game.Content;
using Xunit;

namespace Ragbox.Tests.Platform;

/// <summary>The game is written against the engine alone: the physics library and raylib stay behind it.</summary>
public class LayeringTests
{
    private static readonly string[] EngineOnly = { "Aether.Physics2D", "Raylib-cs", "Ragbox.Platform.Raylib" };

    [Fact]
    public void The_game_assembly_names_neither_the_physics_library_nor_raylib()
    {
        var names = typeof(GameWorld).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Ragbox.Platform", names);
        foreach (var name in EngineOnly) Assert.DoesNotContain(name, names);
    }

    // The build, not care, keeps it so: the engine's references hand the game those libraries to run, never to
    // compile against, so a game file that names one does not build.
    [Fact]
    public void The_build_gives_the_game_compiler_no_engine_library()
    {
        string path = typeof(LayeringTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "GameAssetsFile").Value!;
        var targets = JsonNode.Parse(File.ReadAllText(path))!["targets"]!.AsObject();
        var seen = new List<string>();
        foreach (var (_, packages) in targets)
            foreach (var (key, package) in packages!.AsObject())
            {
                string id = key.Split('/')[0];
                if (!EngineOnly.Contains(id)) continue;
                seen.Add(id);
                var compile = package!["compile"]?.AsObject().Select(c => c.Key).ToList() ?? new List<string>();
                Assert.All(compile, c => Assert.EndsWith("/_._", c));
            }
        Assert.Contains("Aether.Physics2D", seen); // the game runs it, through the engine
    }
}
