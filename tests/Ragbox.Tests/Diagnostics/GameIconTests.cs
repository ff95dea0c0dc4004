using Ragbox.Game.Content;
using Xunit;

namespace Ragbox.Tests.Diagnostics;

public class GameIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public void The_icon_fills_its_square_with_a_figure_on_an_opaque_tile(int size)
    {
        var icon = GameIconArt.Draw(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        byte Alpha(int x, int y) => icon.Pixels[(y * size + x) * 4 + 3];
        // Opaque in the middle, clear in the rounded corners: a tile, not a full square or an empty picture.
        Assert.Equal(255, Alpha(size / 2, size / 2));
        Assert.True(Alpha(0, 0) < 160, "the corner is rounded off");
        // The figure is dark against the light sky round it.
        var centre = (y: size / 2 - size / 20, x: size / 2);
        int i = (centre.y * size + centre.x) * 4;
        Assert.True(icon.Pixels[i] + icon.Pixels[i + 1] + icon.Pixels[i + 2] < 3 * 110, "the torso is dark");
    }
}
