/*
 * Checks the order in which sprites reach the renderer, by running one frame of a real engine with
 * a renderer that draws nothing and writes down its calls. Sprites are made from a short text,
 * each texture is named after its layer and order, and the log is compared as one string.
 */
using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using Xunit;

namespace Ragbox.Tests.Platform;

public class DrawingTests
{
    // Logs the order of the calls: each quad by its texture's name, and the bracket of the backmost layer.
    private sealed class CallLog : IRenderer
    {
        /// <summary>
        /// Emptied at each BeginFrame, so it holds only the latest frame's calls.
        /// </summary>
        public readonly List<string> Calls = new();
        public void BeginFrame(Color clear) => Calls.Clear();
        public void DrawQuad(Texture texture, float sx, float sy, float sw, float sh, float dx, float dy, float dw, float dh, float ox, float oy, float rotation, Color tint, Blend blend) => Calls.Add(texture.Name);
        public void DrawLine(Vector2 a, Vector2 b, float width, Color startColor, Color endColor) => Calls.Add("line");
        public void FillRect(float x, float y, float w, float h, Color color) { }
        public void DrawText(string text, float x, float y, float size, Color color) { }
        public float MeasureText(string text, float size) => 0;
        public void EndFrame() { }
        public void BeginBackdrop() => Calls.Add("[");
        public void EndBackdrop() => Calls.Add("]");
    }

    [Theory]
    // Each sprite: its sorting layer and order; the expected calls, back to front.
    [InlineData("figures:0 background:1 default:0 background:0", "[ background0 background1 ] default0 figures0")]
    [InlineData("figures:2 figures:1", "[ ] figures1 figures2")]
    [InlineData("background:3", "[ background3 ]")]
    public void The_backmost_layer_alone_is_bracketed_and_layers_keep_their_order(string sprites, string expected)
    {
        var f = new EngineFixture();
        foreach (var s in sprites.Split(' '))
        {
            // "figures:2" becomes layer "figures" and order 2, and its texture "figures2" is the
            // word the log will show.
            var (layer, order) = (s.Split(':')[0], int.Parse(s.Split(':')[1]));
            var sr = f.Scene.Create(s, Vector3.Zero).AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite(new Texture(8, 8, null, layer + order), s, 8);
            sr.SortingLayer = layer;
            sr.SortingOrder = order;
        }
        var log = new CallLog();
        f.Engine.Loop.Renderer = log;
        f.Run();
        // In the first case figures0 is created first but must come last; in the second, the
        // bracket is expected even with no background sprite to put in it.
        Assert.Equal(expected, string.Join(' ', log.Calls));
    }
}
