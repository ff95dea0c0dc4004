using System.Numerics;

namespace Ragbox.Platform.Physics;

/// <summary>Where a collider on a UI element stands in the world this frame.</summary>
internal interface IColliderPlacement
{
    bool TryGetPlacement(out Vector2 center, out Vector2 scale);
}
