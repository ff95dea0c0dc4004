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

    private static readonly Stopwatch lap = Stopwatch.StartNew();

    private static void Lap(string what)
    {
        if (Environment.GetEnvironmentVariable("RAGBOX_ART_LAPS") == null) return;
        Console.Error.WriteLine($"  {what}: {lap.Elapsed.TotalMilliseconds:F0} ms");
        lap.Restart();
    }

    private static void PaintAllInTurn()
    {
        Lap("start");
        _ = BackdropArt.Shared;
        Lap("_ = BackdropArt.Shared;");
        _ = UiArt.Shared;
        Lap("_ = UiArt.Shared;");
        foreach (var skin in new[] { FigureArt.Skin(1), FigureArt.Skin(2) }) InventoryArt.Cell(skin.Icon);
        Lap("foreach (var skin in new[] { FigureArt.S");
        foreach (var w in WeaponArt.All()) InventoryArt.Cell(w.Icon);
        Lap("foreach (var w in WeaponArt.All()) Inven");
        var h = HazardArt.Shared;
        foreach (var i in new[] { h.CoinIcon, h.CannonIcon, h.WasherIcon, h.SawIcon, h.CarouselIcon, h.CoilIcon, h.BucketIcon, h.TrampolineIcon, h.ConveyorIcon })
            InventoryArt.Cell(i);
        Lap("InventoryArt.Cell(i);");
        var e = ExplosiveArt.Shared;
        foreach (var i in new[] { e.BarrelIcon, e.SmokeBarrelIcon, e.Bomb1Icon, e.Bomb2Icon, e.MortarIcon, e.TankIcon, e.CarIcon, e.MagnetIcon })
            InventoryArt.Cell(i);
        Lap("InventoryArt.Cell(i);");
        _ = EffectArt.Shared;
        Lap("_ = EffectArt.Shared;");
        _ = SandboxContent.Drawn;
        Lap("_ = SandboxContent.Drawn;");
        _ = PromotionContent.Drawn;
        Lap("_ = PromotionContent.Drawn;");
        _ = SettingsPanel.Drawn;
        Lap("_ = SettingsPanel.Drawn;");
    }
}
