using System.Collections;
using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Loop;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.Routines;

namespace Ragbox.Platform.SceneGraph;

public abstract class Component
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");
    internal GameObject? GameObjectOrNull => gameObject;
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    internal bool removed;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !removed && gameObject != null && gameObject.IsAlive;

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        Attached();
    }

    // Engine-side components take their numbers from their engine here.
    internal virtual void Attached() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    // Engine-side components (bodies, colliders, renderers) react to their object's life.
    internal virtual void OnLive() { }
    internal virtual void OnActiveChanged(bool active) { }
    internal virtual void OnRemoved() { }
}

/// <summary>A piece of game logic on an object; the engine calls only the hooks it implements.</summary>
public abstract class Behaviour : Component
{
    public bool enabled = true;
    internal bool loaded;
    internal bool started;

    protected GameTime Time => Engine.Time;
    protected GameRandom Random => Engine.Random;
    protected InputState Input => Engine.Input;
    protected PhysicsWorld Physics => Engine.Physics;
    protected Camera? MainCamera => Engine.Scene.MainCamera;

    protected GameObject Instantiate(Template template, Vector3 position, float rotationZ = 0f) =>
        Engine.Scene.Instantiate(template, position, rotationZ);

    protected void Destroy(GameObject? target, float delay = 0f)
    {
        if (target.Alive()) Engine.Scene.Destroy(target!, delay);
    }

    protected void Destroy(Component? target)
    {
        if (target != null && target.IsAlive) Engine.Scene.Destroy(target);
    }

    protected Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(routine, this);
}

public static class Refs
{
    /// <summary>The reference names a live object (the game's "refers to an object").</summary>
    public static bool Alive(this GameObject? o) => o != null && o.IsAlive;

    public static bool Alive(this Component? c) => c != null && c.IsAlive;

    /// <summary>The reference itself when alive, otherwise null.</summary>
    public static GameObject? OrNull(this GameObject? o) => o != null && o.IsAlive ? o : null;

    public static T? OrNull<T>(this T? c) where T : Component => c != null && c.IsAlive ? c : null;
}
