using System.Numerics;
using System.Security.Cryptography;
using Ragbox.Game.Explosives;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Ragbox.Tests.Explosives;
using Xunit;
using Xunit.Abstractions;

namespace Ragbox.Tests.Platform;

/// <summary>
/// Figures, a zombie, props and a barrel blast played 300 frames, every body's transform and velocity
/// hashed bit for bit against the value recorded below: a change to the broad phase, the solver's iterations or the
/// physics library's patch that moves anything cannot pass unseen. When the simulation is meant to change, print the new value with
///   RAGBOX_PRINT_HASH=1 dotnet test Ragbox.slnx --filter RecordedHash --logger "console;verbosity=detailed"
/// and put it in <see cref="Recorded"/>.
/// </summary>
public class RecordedHashTests(ITestOutputHelper output)
{
    private const string Recorded = "0A2A65BAB64489A6";

    [Fact]
    public void ThreeHundredFramesOfAFixedSceneEndAsRecorded()
    {
        var g = new TestGame(seed: 7);
        for (int i = 0; i < 4; i++) g.Figure(new Vector2(-4 + i * 1.1f, Kit.Ground + 2 + i * 0.8f));
        g.Figure(new Vector2(2.5f, Kit.Ground + 2), zombie: true);
        g.Place("bure1", 0.5f, Kit.Ground + 0.63f);
        var barrel = g.Place("bure2", -1f, Kit.Ground + 0.63f);
        g.Place("bure2", 4f, Kit.Ground + 3f);
        g.Run(60);
        barrel.GetComponent<bureExplode>()!.exp = 1;
        g.Run(240);
        Assert.False(barrel.Alive()); // the blast that throws the scene about did go off

        string hash = Hash(g.Engine.Scene);
        if (Environment.GetEnvironmentVariable("RAGBOX_PRINT_HASH") == "1")
        {
            output.WriteLine($"recorded hash of the fixed scene: {hash}");
            return;
        }
        Assert.True(hash == Recorded, $"the fixed scene ended as {hash}, recorded {Recorded}: the simulation changed");
    }

    // Exact bits: a change in the last place of one velocity is a change.
    private static string Hash(Scene scene)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var b = new byte[4];
        void Add(float f) { BitConverter.TryWriteBytes(b, BitConverter.SingleToInt32Bits(f)); h.AppendData(b); }
        void AddInt(int i) { BitConverter.TryWriteBytes(b, i); h.AppendData(b); }
        // Only bodies: a new button or helper object at start-up is not a change of the simulation. They go in the
        // order they were made, whatever ids the objects made before them took.
        foreach (var o in scene.Objects.Where(o => o.GetComponent<Rigidbody>() != null).OrderBy(o => o.Id))
        {
            h.AppendData(System.Text.Encoding.UTF8.GetBytes(o.Name));
            AddInt(o.ActiveSelf ? 1 : 0);
            var p = o.Transform.Position;
            Add(p.X); Add(p.Y); Add(p.Z); Add(o.Transform.RotationZ);
            if (o.GetComponent<Rigidbody>() is { } rb)
            {
                Add(rb.Velocity.X); Add(rb.Velocity.Y); Add(rb.AngularVelocity);
            }
        }
        return Convert.ToHexString(h.GetHashAndReset())[..16];
    }
}
