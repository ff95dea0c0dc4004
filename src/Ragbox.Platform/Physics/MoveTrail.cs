using System.Numerics;

namespace Ragbox.Platform.Physics;

/// <summary>
/// Where a moved body was carried in its last steps, and when: the finger's own recent motion, which is the velocity
/// the body keeps when it is let go. A finger that stopped lets go of a body at rest; a flick throws it.
/// </summary>
internal sealed class MoveTrail
{
    /// <summary>How far back the motion is taken, in seconds of game time.</summary>
    public const double Window = 0.1;

    // Enough for the window at the shortest step (slow motion, 0.005 s), with room to spare.
    private const int Size = 32;
    private readonly Vector2[] points = new Vector2[Size];
    private readonly double[] times = new double[Size];
    private int count, newest = -1;

    public void Clear()
    {
        count = 0;
        newest = -1;
    }

    public void Add(double time, Vector2 point)
    {
        newest = (newest + 1) % Size;
        points[newest] = point;
        times[newest] = time;
        if (count < Size) count++;
    }

    /// <summary>The motion from the oldest point less than a window old to the newest; none from a single point.</summary>
    public Vector2 Velocity()
    {
        if (count < 2) return Vector2.Zero;
        double now = times[newest];
        int oldest = newest;
        for (int k = 1; k < count; k++)
        {
            int i = (newest - k + Size) % Size;
            // A hair under the window, so that a finger still for exactly the window gives exactly nothing.
            if (now - times[i] >= Window - 1e-6) break;
            oldest = i;
        }
        double span = now - times[oldest];
        if (span <= 0) return Vector2.Zero;
        return (points[newest] - points[oldest]) / (float)span;
    }
}
