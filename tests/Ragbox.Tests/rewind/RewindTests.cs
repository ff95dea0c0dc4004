using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Tests.Explosives;
using Ragbox.Game.Rewind;
using Ragbox.Platform.Input;
using Ragbox.Platform.Loop;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.Rewind;
using Ragbox.Platform.SceneGraph;
using Xunit;

namespace Ragbox.Tests.Rewind;

/// <summary>The timeline and the replay give back exactly the game as it was, and take nothing from the present.</summary>
[RunsLong]
public class RewindTests
{
    // Two figures; the player throws one (frames 10-41) and, when asked, later drags the other (100-140).
    private static TestGame Scene()
    {
        var g = new TestGame(history: true);
        g.Figure(new Vector2(-2, -2));
        g.Figure(new Vector2(2, -2));
        return g;
    }

    private static GameObject Body(TestGame g, int n) => g.Hub.globalList[n]!.GetComponentsInChildren<Rigidbody>()[0].GameObject;

    private static void Drive(TestGame g, int from, int to, bool secondDrag = true)
    {
        for (int i = from; i < to; i++)
        {
            if (i == 10) g.Pointer.Down(g.ScreenOf(Body(g, 0)));
            else if (i > 10 && i <= 40) g.Pointer.Down(g.Pointer.Position + new Vector2(6, -4));
            else if (i == 41) g.Pointer.Up();
            else if (i == 42) g.Pointer.MoveTo(new Vector2(640, 700));
            if (secondDrag)
            {
                if (i == 100) g.Pointer.Down(g.ScreenOf(Body(g, 1)));
                else if (i > 100 && i <= 140) g.Pointer.Down(g.Pointer.Position + new Vector2(-5, -6));
                else if (i == 141) g.Pointer.Up();
                else if (i == 142) g.Pointer.MoveTo(new Vector2(640, 700));
            }
            g.Run();
        }
    }

    private static string Dump(TestGame g) => SceneDump.ToJson(g.Engine);

    private static void Press(TestGame g, Key k, int frames = 1) { g.Pointer.Key(k); g.Run(frames); }

    [Fact]
    public void Looking_back_and_coming_to_the_present_again_changes_nothing()
    {
        var a = Scene();
        Drive(a, 0, 180);
        Press(a, Key.Backspace, 2);
        Assert.Equal(Timeline.Mode.Open, a.World.Timeline.State);
        Assert.Contains("\"mode\": \"open\"", Dump(a));
        var at180 = a.Engine.Time.Time;
        for (int i = 0; i < 12; i++) Press(a, Key.Left);
        Assert.InRange(a.World.Timeline.SecondsBack, 1.1, 1.3);
        Assert.True(a.Engine.Time.Time < at180 - 1);
        Press(a, Key.Right, 3);
        a.World.Timeline.ScrubTo(0);
        a.Run(2);
        Press(a, Key.Escape);
        Assert.Equal(Timeline.Mode.Closed, a.World.Timeline.State);
        a.Run(60);

        var b = Scene();
        Drive(b, 0, 181);
        b.Run(60);
        Assert.Equal(Dump(b), Dump(a));
    }

    [Fact]
    public void A_moment_looked_at_is_the_game_as_it_was_then_and_playing_on_from_it_drops_what_came_after()
    {
        var a = Scene();
        Drive(a, 0, 150);
        Press(a, Key.Backspace);
        a.World.Timeline.ScrubTo(1.5);
        a.Run();
        int f = a.World.Timeline.Cursor;
        var looked = Dump(a);

        var b = Scene();
        Drive(b, 0, f, secondDrag: true);
        // The same frame, but the timeline open over it in one and not in the other.
        Assert.Equal(Strip(Dump(b)), Strip(looked));

        Press(a, Key.Space);
        Assert.Equal(Timeline.Mode.Closed, a.World.Timeline.State);
        a.Run(90);
        b.Pointer.Up();
        b.Pointer.MoveTo(a.Pointer.Position);
        b.Run(90);
        Assert.Equal(Dump(b), Dump(a));
    }

    // The dump's frame and camera, pointer and panels are those of the still frames shown; the bodies are the moment's.
    private static string Strip(string dump)
    {
        var doc = System.Text.Json.JsonDocument.Parse(dump);
        return string.Join("\n", doc.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("components").EnumerateArray().Any(c => c.GetString() == "Rigidbody"))
            .Select(o => o.GetProperty("position").ToString() + o.GetProperty("rotation")));
    }

    [Fact]
    public void Playing_on_is_one_act_that_undo_takes_back_to_the_present_it_left()
    {
        var a = Scene();
        Drive(a, 0, 150);
        Press(a, Key.Backspace);
        var present = Dump(a);
        a.World.Timeline.ScrubTo(1.5);
        a.Run();
        Press(a, Key.Space);
        a.Run(30);
        Assert.NotEqual(Strip(present), Strip(Dump(a)));
        a.Pointer.Hold(Key.LeftControl);
        Press(a, Key.Z);
        a.Pointer.Hold(Key.LeftControl, false);

        var b = Scene();
        Drive(b, 0, 151);
        Assert.Equal(Dump(b), Dump(a));
        // And the kept seconds are those of before: the bar opens on them again.
        Press(a, Key.Backspace);
        a.World.Timeline.ScrubTo(2.4);
        a.Run();
        Assert.InRange(a.World.Timeline.SecondsBack, 2.3, 2.5);
    }

    [Fact]
    public void An_instant_replay_at_a_slower_speed_returns_to_the_present_unchanged()
    {
        var a = Scene();
        Drive(a, 0, 400);
        Press(a, Key.B);
        Assert.Equal(Timeline.Mode.Replay, a.World.Timeline.State);
        int replayed = a.World.Timeline.History.Present - a.World.Timeline.Cursor;
        // Five seconds of game time, or all there is (the blast's slow motion makes it fewer than the frames' count).
        var h = a.World.Timeline.History;
        double back = h.PresentTime - h.TimeOf(a.World.Timeline.Cursor);
        Assert.True(back <= 5.05 && (back >= 4.95 || a.World.Timeline.Cursor == h.Earliest), $"{back} s back");
        Press(a, Key.T);
        Assert.Equal(0.5f, a.World.Timeline.ReplaySpeed);
        a.Run(120);
        Assert.Equal(Timeline.Mode.Replay, a.World.Timeline.State);
        Assert.Contains("\"mode\": \"replay\"", Dump(a));
        int shown = 122;
        while (a.World.Timeline.State == Timeline.Mode.Replay && shown < 2000) { a.Run(); shown++; }
        // Five seconds of frames at 60 a second, each shown twice.
        Assert.InRange(shown, 595, 605);

        var b = Scene();
        Drive(b, 0, 401);
        Assert.Equal(Dump(b), Dump(a));
    }

    // A bomb among barrels and figures, set off as a player does: the blast, the barrels' chain, blood and pieces.
    private static TestGame ChainBlast(out GameObject bomb)
    {
        var g = new TestGame(history: true);
        for (int i = 0; i < 4; i++) g.Figure(new Vector2(-3 + 2 * i, -2));
        bomb = g.Place("bomb1", 0f, Kit.Ground + 1f);
        g.Place("bure1", -1.6f, Kit.Ground + 1f);
        g.Place("bure1", 1.6f, Kit.Ground + 1f);
        return g;
    }

    private static void SetOff(TestGame g, GameObject bomb)
    {
        g.Run(60);
        g.Touch(bomb);
        g.Click(g.Hub.detonateButton!);
        g.Run(360 - 65);
    }

    [Fact]
    public void A_chain_blast_looked_back_at_and_replayed_at_a_quarter_speed_is_the_blast_as_it_went()
    {
        var a = ChainBlast(out var bomb);
        SetOff(a, bomb);
        Assert.False(bomb.IsAlive);
        Press(a, Key.Backspace);
        a.World.Timeline.ScrubTo(2.2);
        a.Run();
        int f = a.World.Timeline.Cursor;
        var looked = Strip(Dump(a));
        Press(a, Key.Escape);
        Assert.Equal(Timeline.Mode.Closed, a.World.Timeline.State);
        Press(a, Key.B);
        Assert.Equal(Timeline.Mode.Replay, a.World.Timeline.State);
        int replayed = a.World.Timeline.History.Present - a.World.Timeline.Cursor;
        // Five seconds of game time, or all there is (the blast's slow motion makes it fewer than the frames' count).
        var h = a.World.Timeline.History;
        double back = h.PresentTime - h.TimeOf(a.World.Timeline.Cursor);
        Assert.True(back <= 5.05 && (back >= 4.95 || a.World.Timeline.Cursor == h.Earliest), $"{back} s back");
        Press(a, Key.T);
        Assert.Equal(0.5f, a.World.Timeline.ReplaySpeed);
        Press(a, Key.T);
        Assert.Equal(0.25f, a.World.Timeline.ReplaySpeed);
        int shown = 2;
        while (a.World.Timeline.State == Timeline.Mode.Replay && shown < 3000) { a.Run(); shown++; }
        // Each recorded frame shown four times (the first two at 100 % and 50 %).
        Assert.InRange(shown, 4 * replayed - 10, 4 * replayed + 4);

        var b = ChainBlast(out var bombB);
        int before = 0;
        // The same frames up to the moment looked at...
        b.Run(60);
        b.Touch(bombB);
        b.Click(b.Hub.detonateButton!);
        before = b.Engine.Time.FrameCount;
        Assert.True(f >= before, "the moment looked at is after the blast was set off");
        b.Run(f - before);
        Assert.Equal(Strip(Dump(b)), looked);
        // ...and to the present the replay came back to: the frame of Backspace and the one of B.
        b.Run(361 + 1 - f);
        Assert.Equal(Dump(b), Dump(a));
    }

    [Fact]
    public void Backspace_in_the_search_box_edits_the_text_and_opens_no_timeline()
    {
        var g = Scene();
        g.Run(5);
        g.Engine.Input.TextOwner = g;
        Press(g, Key.Backspace, 2);
        Assert.Equal(Timeline.Mode.Closed, g.World.Timeline.State);
        g.Engine.Input.ReleaseText(g);
        g.Run();
        Press(g, Key.Backspace, 2);
        Assert.Equal(Timeline.Mode.Open, g.World.Timeline.State);
    }

    [Fact]
    public void A_crowd_keeps_its_twenty_seconds_within_the_memory_budget()
    {
        var g = new TestGame(history: true);
        CrowdScene.Fill(g.World, 30, 10);
        var h = g.World.Timeline.History;
        g.Run(150);
        long one = h.LastTaking!.Bytes;

        // The pile landing, its contacts busy: played again from the last taking, it comes to the present exactly.
        var now = Strip(Dump(g));
        h.Open();
        int from = h.FrameAt(h.PresentTime - 1.4);
        h.Reach(from);
        h.Resimulate(from, h.Present);
        Assert.Equal(now, Strip(Dump(g)));
        h.Close();
        // A budget for five takings makes them four seconds apart, and still twenty seconds are kept.
        h.MemoryBudget = 5 * one;
        int frames = 0;
        long most = 0;
        while (g.Engine.Time.Time < 26 && frames++ < 3000)
        {
            g.Run();
            most = Math.Max(most, h.MemoryBytes);
        }
        Assert.True(most <= h.MemoryBudget + one / 4, $"{most} bytes kept, budget {h.MemoryBudget}");
        Assert.InRange(h.PresentTime - h.TimeOf(h.Earliest), 19.9, 20.1);

    }
}

/// <summary>What live frames drew can be drawn again, off the game thread, as a clip.</summary>
public class DrawRecordTests
{
    [Fact]
    public async Task Three_seconds_of_play_make_a_clip_of_their_frames_at_the_window_size()
    {
        var g = new TestGame(history: true);
        g.Figure(new Vector2(0, 0));
        var live = new RecordingRenderer();
        g.Engine.Loop.Renderer = live;
        g.Run(240);
        double now = g.Engine.Time.Time;
        var clip = g.Engine.Drawing.Record!.Clip(now - 3 + 1e-4, now);
        Assert.Equal(180, clip.FrameCount);
        Assert.Equal((1280, 720), (clip.Width, clip.Height));
        Assert.InRange(clip.FramesPerSecond, 59.5f, 60.5f);
        int liveQuads = live.Quads;
        // The game goes on meanwhile; the clip's frames are as they were drawn.
        var again = new RecordingRenderer();
        var worker = Task.Run(() => clip.DrawFrame(clip.FrameCount - 1, again));
        g.Run(30);
        await worker;
        Assert.Equal(liveQuads, again.Quads);
        Assert.Equal(1, again.Frames);
    }

    [Fact]
    public void The_record_keeps_the_newest_frames_within_its_budget()
    {
        var g = new TestGame(history: true);
        var record = g.Engine.Drawing.Record!;
        g.Engine.Loop.Renderer = new RecordingRenderer();
        g.Run(10);
        record.Budget = record.Bytes / 10 * 30;
        g.Run(100);
        Assert.InRange(record.FrameCount, 28, 31);
        Assert.True(record.Bytes <= record.Budget);
    }
}

public class StateCopierTests
{
    private sealed class Holder { public object? Held; public int Count; public List<Holder> Others = new(); }

    [Fact]
    public void What_was_taken_comes_back_into_the_same_objects_and_what_cannot_be_taken_is_refused_aloud()
    {
        var inner = new Holder { Count = 1 };
        var root = new Holder { Count = 2, Held = inner, Others = { inner } };
        var copier = new StateCopier();
        var s = copier.Capture(root);
        inner.Count = 10;
        root.Others.Add(new Holder());
        root.Held = null;
        StateCopier.Restore(s);
        Assert.Same(inner, root.Held);
        Assert.Equal(1, inner.Count);
        Assert.Single(root.Others);

        var bad = new Holder { Held = new Thread(() => { }) };
        var e = Assert.Throws<InvalidOperationException>(() => copier.Capture(bad));
        Assert.Contains("System.Threading.Thread", e.Message);
    }
}
