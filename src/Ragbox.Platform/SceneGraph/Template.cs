namespace Ragbox.Platform.SceneGraph;

/// <summary>
/// A named builder of an object tree. Creating a copy yields a live object named name + "(Clone)"
/// with the children, components and field values that the builder gives it.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal void Build(GameObject root) => build(root);

    /// <summary>The same template, its tree changed by a last step once built (and before it goes live).</summary>
    public Template Then(Action<GameObject> after) => new(Name, root =>
    {
        build(root);
        after(root);
    });

    public override string ToString() => Name;
}

/// <summary>Builder helpers: adding children to an object that is still being built.</summary>
public static class Build
{
    public static GameObject Child(this GameObject parent, string name, float x = 0, float y = 0)
    {
        var c = parent.Engine.Scene.NewObject(name);
        c.Transform.SetParent(parent.Transform, false);
        c.Transform.LocalPosition = new System.Numerics.Vector3(x, y, 0);
        if (parent.IsLive) parent.Engine.Scene.MakeLive(c);
        return c;
    }

    public static GameObject With<T>(this GameObject o, Action<T>? setup = null) where T : Component, new()
    {
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        return o;
    }
}
