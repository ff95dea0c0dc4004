using Ragbox.Platform.Physics;

namespace Ragbox.Platform.SceneGraph;

// A behaviour opts into each engine call by implementing its interface; nothing is called that is not implemented.

/// <summary>Once, when the object first becomes live and active (before any first-frame call).</summary>
public interface ILoad { void Load(); }

/// <summary>Each time the object becomes active.</summary>
public interface IEnable { void OnEnable(); }

/// <summary>Once, before the behaviour's first per-step or per-frame call.</summary>
public interface IFirstFrame { void FirstFrame(); }

/// <summary>Every frame.</summary>
public interface IFrame { void Frame(); }

/// <summary>Every physics step, before the world is stepped.</summary>
public interface IStep { void Step(); }

/// <summary>A collision of one of the object's colliders with another began (dispatched after the step).</summary>
public interface ICollisionBegin { void CollisionBegin(Collision collision); }

/// <summary>Another collider entered a trigger area of this object, or this object entered one (after the step).</summary>
public interface ITriggerEntry { void TriggerEntry(Collider other); }

public interface IPointerEnter { void PointerEnter(); }
public interface IPointerOver { void PointerOver(); }
public interface IPointerLeave { void PointerLeave(); }

/// <summary>The object is being destroyed (at the end of the frame).</summary>
public interface IDestroyed { void Destroyed(); }

/// <summary>
/// Marks a behaviour that serves the camera, the UI or the pointer: while the game is paused its per-frame hook,
/// its first-frame hook and its routines still run. Every other behaviour stands still with the game.
/// </summary>
public interface IRunsWhilePaused { }
