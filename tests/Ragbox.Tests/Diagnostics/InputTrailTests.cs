/*
 * Checks that InputTrail records a game's input as script lines that Script.Parse and ScriptRunner
 * can play again. One test replays a trail and compares the two; the other plays more frames than
 * the trail may hold.
 */
using System.Numerics;
using Ragbox.Platform.Diagnostics;
using Ragbox.Platform.Input;
using Ragbox.Platform.Loop;
using Xunit;
using Ragbox.Testing;

namespace Ragbox.Tests.Diagnostics;

public class InputTrailTests
{
    [Fact]
    public void The_trail_is_a_script_that_plays_the_same_input_again()
    {
        var game = new TestGame();
        var trail = new InputTrail();
        trail.Follow(game.Engine);
        game.Run(5);
        game.Pointer.Down(new Vector2(300, 500));
        game.Run(1);
        for (int i = 1; i <= 12; i++)
        {
            game.Pointer.MoveTo(new Vector2(300 + i * 20, 500 - i * 10));
            game.Run(1);
        }
        game.Pointer.Up();
        game.Run(3);
        game.Pointer.Wheel(2);
        game.Pointer.Hold(Key.LeftControl);
        game.Pointer.Key(Key.Z);
        game.Run(1);
        game.Pointer.Hold(Key.LeftControl, down: false);
        game.Pointer.Key(Key.Space);
        game.Run(20);
        var lines = trail.ToScript();
        Assert.Contains("down 300 500", lines);
        Assert.Contains("key Ctrl+Z", lines);
        Assert.Contains("wheel 2", lines);

        var again = new TestGame();
        var replayed = new InputTrail();
        replayed.Follow(again.Engine);
        var runner = new ScriptRunner(again.Engine, Script.Parse(string.Join('\n', lines)), shot: null);
        while (!runner.Finished) again.Run(1);
        // The second trail followed the replay from its first frame, so equal lines mean the same
        // input with the same waits between.
        Assert.Equal(lines, replayed.ToScript());
    }

    [Fact]
    public void Only_the_last_frames_are_kept_and_a_hold_begun_before_them_is_not_lost()
    {
        var game = new TestGame();
        var trail = new InputTrail(frames: 30);
        trail.Follow(game.Engine);
        game.Pointer.Down(new Vector2(200, 200));
        game.Run(50);
        game.Pointer.Up();
        game.Run(5);
        Assert.Equal(30, trail.Count);
        // Of the 50 + 5 = 55 frames played, 26 to 55 are kept. The pointer is held for 25 of them,
        // written as the down and a wait of 24; the up and a wait of 4 fill the last five.
        Assert.Equal(new[] { "# the pointer was already held down here", "down 200 200", "wait 24", "up", "wait 4" }, trail.ToScript());
    }
}
