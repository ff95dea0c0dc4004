/*
 * Checks what switching rewind off does to kept history and to play, through the settings panel in
 * one test and the timeline's Enabled property in the other. The first test plays with the setting
 * off, then starts a second game on the same data folder to see the choice carried over and
 * reversed. The second switches off while looking back and compares the scene with a twin game
 * whose bar was never opened. Throw gives both tests the same input frame by frame, so it needs a
 * figure placed beforehand.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Rewind;
using Ragbox.Platform.Input;
using Ragbox.Platform.Loop;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;
using Ragbox.Tests.Explosives;
using Xunit;

namespace Ragbox.Tests.Rewind;

/// <summary>The rewind setting: off, nothing of play is kept and the timeline does not open; the game plays the same.</summary>
public class RewindSettingTests
{
    /// <summary>
    /// Flips the setting rather than setting it, so a second call restores the first state. The row
    /// is clicked between two presses of S, which leaves the panel as it was found.
    /// </summary>
    private static void ToggleRewind(TestGame g)
    {
        g.Pointer.Key(Key.S); g.Run(2);
        g.Click(g.Named("rewindSetting").Single());
        g.Pointer.Key(Key.S); g.Run(2);
    }

    private static string Tip(TestGame g) => g.Named("rewind").Single().GetComponent<UIElement>()!.Tooltip!;

    private static string Label(TestGame g) => g.Named("rewindText").Single().GetComponent<Text>()!.Value;

    // A figure thrown: frames 10-40 drag it, 41 lets go.
    private static void Throw(TestGame g)
    {
        var body = g.Hub.globalList[0]!.GetComponentsInChildren<Rigidbody>()[0].GameObject;
        for (int i = 0; i < 120; i++)
        {
            // The grab is aimed at frame 10, where the body is by then; 30 moves of (6, -4)
            // follow, carrying the pointer 180 across and -120 in y before the release.
            if (i == 10) g.Pointer.Down(g.ScreenOf(body));
            else if (i > 10 && i <= 40) g.Pointer.Down(g.Pointer.Position + new Vector2(6, -4));
            else if (i == 41) g.Pointer.Up();
            else if (i == 42) g.Pointer.MoveTo(new Vector2(640, 700));
            g.Run();
        }
    }

    [Fact]
    public void Off_nothing_is_kept_the_bar_stays_shut_and_on_again_it_keeps_from_then()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ragbox-rewind-off-" + Guid.NewGuid().ToString("N"));
        try
        {
            var g = new TestGame(dataDir: dir, history: true);
            g.Figure(new Vector2(0, -2));
            g.RunFor(2f);
            var history = g.World.Timeline.History;
            Assert.True(history.Takings > 0);
            Assert.Equal(SettingsPanel.RewindOn, Label(g));
            ToggleRewind(g);
            Assert.False(g.Content.Options.Rewind);
            Assert.Equal(SettingsPanel.RewindOff, Label(g));
            Assert.Equal(Timeline.OffTip, Tip(g));
            Throw(g);
            // Takings was above zero before the toggle, so zero here shows that the old history
            // was dropped as well as that the 120 frames of the throw added none.
            Assert.Equal(0, history.Takings);
            Assert.Equal(0, history.MemoryBytes);
            Assert.Equal(0, g.Engine.Drawing.Record!.FrameCount);
            // With rewind on, Backspace opens the bar and B starts a replay; off, both must leave
            // it closed.
            foreach (var k in new[] { Key.Backspace, Key.B })
            {
                g.Pointer.Key(k); g.Run(2);
                Assert.Equal(Timeline.Mode.Closed, g.World.Timeline.State);
            }
            g.Click(g.Named("rewind").Single());
            Assert.Equal(Timeline.Mode.Closed, g.World.Timeline.State);
            Assert.False(g.Engine.Time.Paused);

            // Kept in the stored settings: the next game starts with it off.
            var h = new TestGame(dataDir: dir, history: true);
            h.Run(30);
            Assert.False(h.Content.Options.Rewind);
            Assert.Equal(0, h.World.Timeline.History.Takings);
            Assert.Equal(Timeline.OffTip, Tip(h));

            ToggleRewind(h);
            Assert.Equal(Timeline.OnTip, Tip(h));
            h.RunFor(1.5f);
            Assert.True(h.World.Timeline.History.Takings > 0);
            h.Pointer.Key(Key.Backspace); h.Run(2);
            Assert.Equal(Timeline.Mode.Open, h.World.Timeline.State);
            h.Pointer.Key(Key.Left); h.Run();
            // One press of Left steps back about a tenth of a second.
            Assert.InRange(h.World.Timeline.SecondsBack, 0.05, 0.2);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Turning_it_off_while_the_bar_is_open_goes_back_to_now_first()
    {
        var g = new TestGame(history: true);
        g.Figure(new Vector2(0, -2));
        Throw(g);
        g.Pointer.Key(Key.Backspace); g.Run(2);
        for (int i = 0; i < 10; i++) { g.Pointer.Key(Key.Left); g.Run(); }
        Assert.True(g.World.Timeline.SecondsBack > 0.5);
        g.World.Timeline.Enabled = false;
        g.Run();
        Assert.Equal(Timeline.Mode.Closed, g.World.Timeline.State);
        Assert.Equal(0, g.World.Timeline.History.Takings);

        // The present it went back to is the one a run never opened would reach.
        var b = new TestGame(history: true);
        b.Figure(new Vector2(0, -2));
        Throw(b);
        b.World.Timeline.Enabled = false;
        b.Run();
        // After the throw g ran 2 + 10 + 1 = 13 frames and b ran one, so the dumps can match only
        // if the frames spent looking back did not advance play.
        g.Run(60);
        b.Run(60);
        Assert.Equal(SceneDump.ToJson(b.Engine), SceneDump.ToJson(g.Engine));
    }
}
