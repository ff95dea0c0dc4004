using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.Storage;

namespace Ragbox.Tests.Reliability;

/// <summary>
/// The test assembly run as a program: "write-file PATH" writes ever newer versions of a big file to PATH the way the
/// game writes its files, saying each version on stdout once it is whole, until it is killed; "start-game" builds the
/// game headless as the executable does, plays 30 frames and says "started". Test runners never call this.
/// </summary>
public static class Child
{
    public const string WriteFile = "write-file";
    public const string StartGame = "start-game";

    public static int Main(string[] args)
    {
        if (args is [StartGame])
        {
            var game = new Ragbox.Testing.HeadlessGame(new EngineOptions { Audio = new SilentAudio(), Warn = _ => { } });
            game.Engine.Loop.Renderer = new RecordingRenderer();
            game.Run(30);
            Console.WriteLine("started");
            return 0;
        }
        if (args.Length != 2 || args[0] != WriteFile) return 2;
        for (int version = 1; ; version++)
        {
            AtomicFile.WriteAllBytes(args[1], Payload(version));
            Console.WriteLine(version);
        }
    }

    /// <summary>Big enough that a write takes a while: most kills land in the middle of one.</summary>
    public static byte[] Payload(int version)
    {
        var b = new byte[24 * 1024 * 1024];
        for (int i = 0; i < b.Length; i++) b[i] = (byte)(i + version);
        return b;
    }
}
