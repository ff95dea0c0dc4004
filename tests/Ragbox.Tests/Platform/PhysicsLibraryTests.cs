using System.Diagnostics;
using System.Reflection;
using Xunit;

namespace Ragbox.Tests.Platform;

public class PhysicsLibraryTests
{
    [Fact]
    public void The_library_we_run_reads_no_clock_around_its_joints()
    {
        // The build hands every project a copy of the physics library without its per-joint stopwatch; if the
        // package or the build changes, this is where it shows, not as a crowd quietly slower by a tenth.
        var island = typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly.GetType("nkast.Aether.Physics2D.Dynamics.Island")!;
        var solve = island.GetMethod("Solve", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        var il = solve.GetMethodBody()!.GetILAsByteArray()!;
        var called = new List<string>();
        for (int i = 0; i + 5 <= il.Length; i++)
        {
            if (il[i] is not (0x28 or 0x6F)) continue; // call, callvirt
            try
            {
                var m = island.Module.ResolveMethod(BitConverter.ToInt32(il, i + 1));
                if (m?.DeclaringType == typeof(Stopwatch)) called.Add(m.Name);
            }
            catch (ArgumentException) { }
        }
        Assert.DoesNotContain("Start", called);
        Assert.DoesNotContain("Stop", called);
        Assert.Contains("Reset", called); // the rest of the method is still there
    }

    private static byte[] Packaged()
    {
        string path = typeof(PhysicsLibraryTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PackagedPhysicsLibrary").Value!;
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void The_patch_nops_exactly_the_six_clock_reads_and_leaves_every_other_byte()
    {
        var original = Packaged();
        var patched = (byte[])original.Clone();
        Assert.Null(JointTiming.Strip(patched));

        // Six runs of eleven bytes, each run now all nops, each once "ldarg.0; ldfld; callvirt".
        var changed = Enumerable.Range(0, original.Length).Where(i => original[i] != patched[i]).ToList();
        var runs = new List<int>();
        foreach (int i in changed)
            if (runs.Count == 0 || i - runs[^1] >= 11) runs.Add(i);
        Assert.Equal(JointTiming.Sites, runs.Count);
        foreach (int start in runs)
        {
            Assert.Equal(0x02, original[start]);
            Assert.Equal(0x7B, original[start + 1]);
            Assert.Equal(0x6F, original[start + 6]);
            Assert.All(patched.Skip(start).Take(11), b => Assert.Equal(0, b));
        }
        // The copy the build made is the same.
        Assert.Equal(patched, File.ReadAllBytes(typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly.Location));
    }

    [Fact]
    public void The_patch_refuses_a_library_without_the_six_sites_and_leaves_it_untouched()
    {
        // The library already patched has none left; a library not the physics one has no Island at all.
        var stripped = File.ReadAllBytes(typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly.Location);
        var before = (byte[])stripped.Clone();
        Assert.Contains("0 stopwatch starts and stops", JointTiming.Strip(stripped));
        Assert.Equal(before, stripped);

        var other = File.ReadAllBytes(typeof(PhysicsLibraryTests).Assembly.Location);
        Assert.Contains("no type Island", JointTiming.Strip(other));
    }
}
