using Ragbox.Game.Content;
using Ragbox.Game.Desktop;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.Ads;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.UI;
using Ragbox.Tests.Explosives;
using Ragbox.Tests.Inventory;
using Xunit;

namespace Ragbox.Tests.Content;

/// <summary>The panels and lines that can show together cover neither the bin, nor the tool bar, nor each other.</summary>
public class LayoutTests
{
    private static bool Overlap((float x, float y, float w, float h) a, (float x, float y, float w, float h) b) =>
        a.x < b.x + b.w - 1 && b.x < a.x + a.w - 1 && a.y < b.y + b.h - 1 && b.y < a.y + a.h - 1;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(900, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(2560, 1080)]
    public void NothingOnShowCoversTheBinTheToolBarOrAnotherPanel(int width, int height)
    {
        var g = new TestGame(setup: o => { o.Width = width; o.Height = height; });
        var r = new RecordingRenderer();
        g.Run();
        var sb = sandbox.Of(g.Engine)!;
        (float x, float y, float w, float h) Rect(string name) => g.Named(name).Single().Ui().ScreenRect;

        // The top row: the tool bar, the inventory's page buttons and toggle, the time and file buttons.
        var bar = g.Engine.Scene.Objects.Where(o => o.GetComponent<Button>() != null && o.Parent == g.Engine.Canvas.Root)
            .Where(o => o.Ui().AnchoredPosition.Y >= ToolBar.Top - 20).Select(o => (o.Name, o.Ui().ScreenRect)).ToList();
        Assert.True(bar.Count >= 16, $"{bar.Count} buttons along the top");

        // One big panel at a time (their order sees to that), each with the lines that may show beside it.
        string[] big = { "settingsPanel", "savesPanel", "offerPanel", "ratePanel", "controlsPanel" };
        string[] always = { "sandboxMessage", "ropeState", "promoMain", "reservePanel", "inventoryFace", "inventorySearch" };
        var stats = g.Engine.Scene.MainCamera!.GetComponent<statsOverlay>()!.Rect(r, g.Engine);
        // The bar of a save coming in shows alone, with no big panel (their order sees to that too).
        foreach (var panel in big.Select(n => (string?)n).Append(null).Append("sandboxProgress"))
        {
            var shown = always.Append(panel).OfType<string>().Select(n => (n, rect: Rect(n)))
                .Append((n: "stats", rect: stats)).Append((n: "banner", rect: HouseAds.BannerRect(g.Engine))).ToList();
            for (int i = 0; i < shown.Count; i++)
            {
                foreach (var (name, b) in bar)
                    Assert.False(Overlap(shown[i].rect, b), $"{shown[i].n} covers the tool bar's {name}");
                for (int j = i + 1; j < shown.Count; j++)
                    Assert.False(Overlap(shown[i].rect, shown[j].rect), $"{shown[i].n} and {shown[j].n} overlap");
            }
            // The bin, wherever the inventory's page puts it.
            foreach (int page in new[] { 1, 2, 3, 0 })
            {
                if (page == 0) g.Click(g.World.ToolBar.Toggle);
                else g.Click(g.World.ToolBar.Pages[page - 1]);
                g.Run();
                var binRect = g.Toggle().bin!.GetChild(0).Ui().ScreenRect;
                foreach (var (n, rect) in shown.Where(s => s.n != "inventoryFace"))
                    Assert.False(Overlap(rect, binRect), $"{n} covers the bin (page {page})");
                if (page == 0) g.Click(g.World.ToolBar.Toggle);
            }
        }
    }
}
