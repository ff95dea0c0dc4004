using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Weapons;

/// <summary>An empty behaviour: no fields, no work, and nothing reads it.</summary>
public sealed class spricAndWeapons : Behaviour
{
}
