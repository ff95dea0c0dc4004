using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The rope tool's pick, run when a touch presses a draggable object.</summary>
public static class RopeTool
{
    public static void Pick(display hub, GameObject x)
    {
        // Filled in with the rope tool.
    }
}
