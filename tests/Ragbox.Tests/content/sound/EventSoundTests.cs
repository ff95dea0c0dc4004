/*
 * Acts out small scenes in a TestGame and reads from its recording audio device which clips were
 * played, how loud, and when they were stopped. Events maps a description to the action that
 * brings the event about; the theory pairs descriptions with a clip and a count, and other tests
 * use the same actions as their starting point. The descriptions are plain strings, so one changed
 * in the table alone fails at the lookup. Where a test needs the handle of a play, it takes the
 * play's place in the Played list plus one.
 */
using System.Numerics;
using Ragbox.Game.Weapons;
using Ragbox.Platform.Physics;
using Ragbox.Platform.SceneGraph;
using Ragbox.Tests.Explosives;
using Ragbox.Tests.Weapons;
using Xunit;

namespace Ragbox.Tests.Content.Sound;

/// <summary>What a player sees happen is heard: each event of the table plays its own clip.</summary>
public class EventSoundTests
{
    private static float Ground => Kit.Ground;

    private static void Select(TestGame g, GameObject o, GameObject button)
    {
        // The object is already placed when this runs, as callers place it in the argument. The
        // touch must come before the click, since it picks the object that the button is to act
        // on.
        g.Run();
        g.Touch(o);
        g.Click(button);
    }

    /// <summary>
    /// The actions hold no game of their own but take one, so tests can share the table and still
    /// start from a fresh scene.
    /// </summary>
    private static readonly Dictionary<string, Action<TestGame>> Events = new()
    {
        ["the mortar fires its salvo"] = g =>
        {
            // The theory expects two launches from this one click; the run after it gives both
            // time to go off.
            Select(g, g.Place("minobacac1", 0, Ground + 0.5f), g.Hub.minobacacButton!);
            g.RunFor(0.7f);
        },
        ["the tank fires"] = g => Select(g, g.Place("tank1", 0, Ground + 0.7f), g.Hub.tenkButton!),
        ["the tank's shell strikes"] = g =>
        {
            // The wall stands in the line of fire before the tank shoots, so that the shell has
            // something to strike within the half second.
            g.Probe(6f, Ground + 1.5f, "wall");
            Select(g, g.Place("tank1", 0, Ground + 0.7f), g.Hub.tenkButton!);
            g.RunFor(0.5f);
        },
        ["the magnet is switched on"] = g => Select(g, g.Place("magnet1", 0, Ground + 0.7f), g.Hub.magnetButton!),
        ["the magnet is switched off"] = g =>
        {
            // The first click switches the magnet on and the second, with the magnet still
            // selected, switches it off.
            Select(g, g.Place("magnet1", 0, Ground + 0.7f), g.Hub.magnetButton!);
            g.Click(g.Hub.magnetButton!);
        },
        ["the car is started"] = g => Select(g, g.Place("car1", 0, Ground + 0.5f), g.Hub.autoButton!),
        ["a bullet strikes a figure"] = g =>
        {
            // The figure gets a moment to settle before its chest is aimed at. The gun only lends
            // its bullet template: the bullet is spawned 1.5 units left of the chest and pushed to
            // the right, so the hit does not depend on anyone firing.
            var figure = g.Figure(new Vector2(0, Ground + 0.5f));
            g.RunFor(0.3f);
            var bulletTemplate = g.Place("puska1", -6f, 3f).GetComponent<puska>()!.metak!;
            var bullet = g.Spawn(bulletTemplate, Hands.Chest(figure) + new Vector2(-1.5f, 0), register: false);
            bullet.GetComponent<Rigidbody>()!.AddForce(new Vector2(1500f, 0f));
            g.RunFor(0.3f);
        },
        ["a coin falls on the floor"] = g =>
        {
            g.Place("coin", 0, Ground + 3f);
            g.RunFor(1.2f);
        },
        ["a conveyor runs"] = g =>
        {
            g.Place("conveyor", 0, Ground + 0.8f);
            g.Run(2);
        },
    };

    /// <summary>
    /// The count is exact for the whole event, so a clip started once too often fails just as a
    /// missing one does. Switching the magnet on has two rows because it starts two clips.
    /// </summary>
    [Theory]
    [InlineData("the mortar fires its salvo", "mortarLaunch", 2)]
    [InlineData("the tank fires", "tankShot", 1)]
    [InlineData("the tank's shell strikes", "shellHit", 1)]
    [InlineData("the magnet is switched on", "magnetOn", 1)]
    [InlineData("the magnet is switched on", "magnetHum", 1)]
    [InlineData("the magnet is switched off", "magnetOff", 1)]
    [InlineData("the car is started", "carEngine", 1)]
    [InlineData("a bullet strikes a figure", "bulletHit", 1)]
    [InlineData("a coin falls on the floor", "coin", 1)]
    [InlineData("a conveyor runs", "conveyor", 1)]
    public void EveryEventPlaysItsClip(string happening, string clip, int times)
    {
        var g = new TestGame();
        Events[happening](g);
        Assert.Equal(times, g.Played(clip));
    }

    [Fact]
    public void TheTanksShotKeepsTheBarsBlastAndAddsItsGun()
    {
        var g = new TestGame();
        Events["the tank fires"](g);
        Assert.Equal(1, g.Played("explosionBig"));
        Assert.Equal(1, g.Played("tankShot"));
    }

    [Fact]
    public void HumsGoOnWhileTheirMachineDoesAndEndWithIt()
    {
        var g = new TestGame();
        Events["the magnet is switched on"](g);
        var conveyor = g.Place("conveyor", 4, Ground + 0.8f);
        g.RunFor(3f);
        // Sorted by name, so the order in which the two hums began does not matter.
        Assert.Equal(["conveyor", "magnetHum"], g.Audio.Looping.Select(c => c.Name).Order());

        // The two hums end in different ways: one machine is switched off, the other is destroyed.
        // Both must be gone after the run.
        g.Click(g.Hub.magnetButton!);
        g.Engine.Scene.Destroy(conveyor);
        g.Run();
        Assert.Empty(g.Audio.Looping);
    }

    [Fact]
    public void TurningTheSoundOffReachesAHumAlreadyGoing()
    {
        var g = new TestGame();
        g.Place("conveyor", 0, Ground + 0.8f);
        g.Run(2);
        // Handles count from 1 while the list counts from 0. If the conveyor had played nothing,
        // FindIndex would give -1 and the handle 0, which belongs to no play.
        int hum = g.Audio.Played.FindIndex(p => p.clip.Name == "conveyor") + 1;
        Assert.Equal(g.Engine.Audio.MasterVolume, g.Audio.Volumes[hum]);

        // No frame is run between a change and its check, so the setters themselves must pass the
        // new volume on to voices already playing.
        g.Engine.Audio.Muted = true;
        Assert.Equal(0f, g.Audio.Volumes[hum]);
        g.Engine.Audio.Muted = false;
        g.Engine.Audio.MasterVolume = 0.25f;
        Assert.Equal(0.25f, g.Audio.Volumes[hum]);
    }

    /// <summary>
    /// A shot may be stopped only once nine tenths of its clip have sounded: one fired at 0.5 s
    /// with a clip of 1 s, no earlier than 1.4 s. Stops of other clips match no shot and are passed
    /// over.
    /// </summary>
    [Fact]
    public void AGunsShotsRingOutUnderTheNext()
    {
        var h = new Hands();
        var figure = h.Figure();
        h.G.RunFor(0.3f);
        var (gun, _) = h.Put("puska2", Hands.Chest(figure) + new Vector2(-3f, 0.2f));
        h.Grab(gun);
        h.G.RunFor(2.2f);

        // The handle is taken before the filter, because it counts the plays of all clips and not
        // just the gunshots.
        var shots = h.G.Audio.Played.Select((p, i) => (p, handle: i + 1)).Where(x => x.p.clip.Name == "gunshot2").ToList();
        Assert.True(shots.Count >= 4, $"{shots.Count} shots");
        // The revolver rings longer than it takes to fire again: no shot is taken while it still sounds.
        foreach (var (stop, at) in h.G.Audio.Stopped)
            if (shots.FirstOrDefault(s => s.handle == stop) is { p.clip: not null } shot)
                Assert.True(at >= shot.p.time + shot.p.clip.Length * 0.9, $"a shot of {shot.p.time:F2} s was stopped at {at:F2} s");
    }

    [Fact]
    public void ACoinAtRestIsSilent()
    {
        var g = new TestGame();
        Events["a coin falls on the floor"](g);
        // However many times the fall itself sounded, two more seconds must add nothing.
        int landed = g.Played("coin");
        g.RunFor(2f);
        Assert.Equal(landed, g.Played("coin"));
    }
}
