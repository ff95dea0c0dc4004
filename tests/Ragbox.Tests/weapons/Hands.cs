using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Ragdoll;
using Ragbox.Platform.Core;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Weapons;

/// <summary>Keeps the collisions of its object with figure parts, so a test can see a real touch and replay it.</summary>
public sealed class ContactProbe : Behaviour, ICollisionBegin
{
    public readonly List<Collision> Figure = new();

    public void CollisionBegin(Collision collision)
    {
        if (collision.GameObject.Tag is "telo1" or "stick" or "glava") Figure.Add(collision);
    }
}

/// <summary>A player's hand on the test game: take an item from the weapons page, hold it, poke a figure with it.</summary>
public sealed class Hands
{
    public readonly TestGame G = new();
    private Vector2 hand;

    public static readonly Vector2 Feet = new(0, RagboxGame.GroundTop + 0.5f);

    public Template Item(string name) => G.World.Items.Single(i => i.Page == 2 && i.Template.Name == name).Template;

    public stick Figure(bool zombie = false) => G.Figure(Feet, zombie);

    public static Vector2 Chest(stick f) => f.childrens[0].Transform.Position.XY();

    /// <summary>Puts an item in the scene with a probe on it, not held.</summary>
    public (GameObject item, ContactProbe probe) Put(string name, Vector2 at)
    {
        var item = G.Spawn(Item(name), at);
        return (item, item.AddComponent<ContactProbe>());
    }

    /// <summary>Presses the item with the pointer, as a player picks it up.</summary>
    public void Grab(GameObject item)
    {
        hand = item.Transform.Position.XY();
        G.PressWorld(hand);
        Assert.True(item.GetComponent<stickPress>()!.press, $"{item.Name} was not picked up");
    }

    public void HoldAt(Vector2 world)
    {
        hand = world;
        G.Pointer.Down(G.ScreenOf(hand));
    }

    /// <summary>Carries the held item towards a moving point at a hand's pace until it touches a figure; that touch.</summary>
    public Collision Poke(ContactProbe probe, Func<Vector2> target, float speed = 3.6f)
    {
        for (int i = 0; i < 150 && probe.Figure.Count == 0; i++)
        {
            var d = target() - hand;
            float step = speed / 60f;
            HoldAt(hand + (d.Length() > step ? Vector2.Normalize(d) * step : d));
            G.Run();
        }
        Assert.NotEmpty(probe.Figure);
        return probe.Figure[0];
    }

    /// <summary>Exact physics steps: one 0.02 s frame is one step.</summary>
    public void Steps(int n) => G.Engine.Loop.RunFrames(n, 0.02f);

    public List<GameObject> Roots(string name) =>
        G.Engine.Scene.Objects.Where(o => o.Parent == null && o.Name == name).ToList();

    public int Cries => G.Played("death1") + G.Played("death2");
}
