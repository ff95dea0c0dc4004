using System.Diagnostics;
using Ragbox.Game;

namespace Ragbox.Bench;

/// <summary>
/// The time to paint every picture of the game, in a process of its own so nothing is drawn yet: once as the start-up
/// does it (on the workers, side by side) and, in another process, one picture after the other on one thread.
/// </summary>
internal static class ArtFigure
{
    public static int Run(bool oneThread)
    {
        var sw = Stopwatch.StartNew();
        if (oneThread) PaintAllInTurn();
        else
        {
            ContentPreload.Start();
            PaintAllInTurn(); // waits for whatever the workers have not finished
        }
        Console.WriteLine($"{sw.Elapsed.TotalMilliseconds:F0}");
        return 0;
    }

    private static void PaintAllInTurn()
    {
        _ = BackdropArt.Shared;
        _ = UiArt.Shared;
        foreach (var skin in new[] { FigureArt.Skin(1), FigureArt.Skin(2) }) InventoryArt.Cell(skin.Icon);
        foreach (var w in WeaponArt.All()) InventoryArt.Cell(w.Icon);
        var h = HazardArt.Shared;
        foreach (var i in new[] { h.CoinIcon, h.CannonIcon, h.WasherIcon, h.SawIcon, h.CarouselIcon, h.CoilIcon, h.BucketIcon, h.TrampolineIcon, h.ConveyorIcon })
            InventoryArt.Cell(i);
        var e = ExplosiveArt.Shared;
        foreach (var i in new[] { e.BarrelIcon, e.SmokeBarrelIcon, e.Bomb1Icon, e.Bomb2Icon, e.MortarIcon, e.TankIcon, e.CarIcon, e.MagnetIcon })
            InventoryArt.Cell(i);
        _ = EffectArt.Shared;
        _ = SandboxContent.Drawn;
        _ = PromotionContent.Drawn;
        _ = SettingsPanel.Drawn;
    }
}
