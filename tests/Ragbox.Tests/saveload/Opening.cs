using Ragbox.Game.Sandbox;

namespace Ragbox.Tests.Saveload;

internal static class Opening
{
    /// <summary>Opens a save as the player does and waits for the answer: a big one comes in over later frames.</summary>
    public static (bool ok, string message) Open(TestGame g, string path)
    {
        var sb = sandbox.Of(g.Engine)!;
        (bool, string)? answer = null;
        void Heard(bool ok, string message) => answer = (ok, message);
        sb.OpenFinished += Heard;
        try
        {
            var first = sb.LoadFrom(path);
            // The read runs on a worker: frames go on, in real time, until the answer comes.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (answer == null && sb.Loading != null && DateTime.UtcNow < deadline) g.Run();
            return answer ?? first;
        }
        finally
        {
            sb.OpenFinished -= Heard;
        }
    }
}
