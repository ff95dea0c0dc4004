using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>An empty behaviour: no fields, no work, and nothing reads it.</summary>
public sealed class spricAndWeapons : Behaviour
{
}
