using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Hub;

/// <summary>
/// An act of the player's, told by the place it happens in (a drag, the inventory, the bin, delete-all, the rope tool)
/// through <see cref="display.Acted"/>. Whoever cares listens; the act itself does not depend on anyone listening.
/// </summary>
public abstract record PlayerAct;

/// <summary>
/// An object has just been pressed in the scene or created from a cell, right after the hub hid the action bar's
/// buttons: the bar shows the one that belongs to it.
/// </summary>
public sealed record Picked(GameObject Item) : PlayerAct;

/// <summary>The player has just let go of what they dragged.</summary>
public sealed record LetGo : PlayerAct;

/// <summary>An item has just been created from an inventory cell.</summary>
public sealed record SpawnedFromCell(GameObject Copy) : PlayerAct;

/// <summary>The bin is about to destroy what is dragged.</summary>
public sealed record AboutToBin(GameObject Dragged) : PlayerAct;

/// <summary>Delete-all is about to destroy everything spawned.</summary>
public sealed record AboutToDeleteAll : PlayerAct;

/// <summary>The rope tool has just tied a rope from the first object to the second.</summary>
public sealed record RopeTied(GameObject First, GameObject Second) : PlayerAct;

/// <summary>The rope tool has just cut these ropes.</summary>
public sealed record RopesCut(List<(GameObject first, GameObject second, float length)> Ropes) : PlayerAct;
