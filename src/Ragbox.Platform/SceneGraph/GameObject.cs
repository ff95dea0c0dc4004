/*
 * Holds one node of the scene tree: its components in a list, its place in the hierarchy through
 * its Transform, and flags that tell how far its life has come. Parent and child queries go
 * through the Transform, and component lookups scan the list in the order of adding, passing over
 * those marked removed. Changes to tag, activity or components are reported to the engine's scene
 * only while IsLive is set, so an object still under construction can be set up without the scene
 * hearing of it.
 */
namespace Ragbox.Platform.SceneGraph;

/// <summary>An object of the scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    private string tag = "Untagged";
    private bool activeSelf = true;
    internal readonly List<Component> components = new(4);

    internal GameObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Id = engine.NextObjectId();
        Transform = new Transform(this);
    }

    public Engine Engine { get; }
    public int Id { get; }
    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>The object is part of the running scene (templates under construction are not).</summary>
    public bool IsLive { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    public bool IsAlive => !IsDestroyed;
    internal bool destroyQueued;

    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            // Runs before the field is written, so Tag still gives the old value during the call.
            if (IsLive) Engine.Scene.Retag(this, tag, value);
            tag = value;
        }
    }

    public GameObject? Parent => Transform.Parent?.GameObject;
    public int ChildCount => Transform.ChildCount;
    public GameObject GetChild(int index) => Transform.GetChild(index).GameObject;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Compares activity through the whole chain of ancestors, not just this flag. Under an
        // inactive parent, switching a child on gives false before and after, so the scene is not
        // told, yet the flag is kept and counts once the parent is active.
        bool before = ActiveInHierarchy;
        activeSelf = value;
        bool after = ActiveInHierarchy;
        if (IsLive && before != after) Engine.Scene.ActiveChanged(this, after);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        // Attach comes first so that GameObject and Engine work by the time the scene hears of the
        // component; a lookup made from its Attached hook does not find it yet.
        c.Attach(this);
        components.Add(c);
        if (IsLive) Engine.Scene.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.removed && c is T t) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.removed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>
    /// The list itself, which unlike the lookups does not leave out components marked removed.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, so its own component wins over an ancestor's.
        for (var o = this; o != null; o = o.Parent)
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>Components of type T on this object and all its descendants, depth first, active or not.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    private static void Collect<T>(GameObject o, List<T> list, bool includeInactive) where T : class
    {
        // An inactive node cuts off its whole subtree, but ancestors of the starting object are
        // not looked at.
        if (!includeInactive && !o.activeSelf) return;
        foreach (var c in o.components)
            if (!c.removed && c is T t) list.Add(t);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), list, includeInactive);
    }

    /// <summary>This object and every descendant, depth first.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        for (int i = 0; i < ChildCount; i++)
            foreach (var d in GetChild(i).SelfAndDescendants()) yield return d;
    }

    public override string ToString() => $"{Name}#{Id}";
}
