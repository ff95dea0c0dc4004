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
}
