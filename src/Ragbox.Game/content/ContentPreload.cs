using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>
/// Starts drawing the art and making the sounds on other threads, so they are ready, or nearly, by the time the scene
/// is built: the executable calls this first thing, and every build calls it again (which does nothing after the
/// first time). Everything made is pure data, kept once a process.
/// </summary>
public static class ContentPreload
{
    private static readonly object gate = new();
    private static Task? started;

    public static void Start()
    {
        lock (gate)
        {
            // In the order the build asks for them, the sounds last: the scene cannot be built without its pictures.
            started ??= Task.WhenAll(
                Art.Run(() => _ = BackdropArt.Shared),
                Art.Run(() => _ = UiArt.Shared),
                Art.Run(() => Cells(FigureArt.Skin(1).Icon, FigureArt.Skin(2).Icon)),
                Art.Run(() => Cells(WeaponArt.All().Select(l => l.Icon).ToArray())),
                Art.Run(() =>
                {
                    var h = HazardArt.Shared;
                    Cells(h.CoinIcon, h.CannonIcon, h.WasherIcon, h.SawIcon, h.CarouselIcon, h.CoilIcon, h.BucketIcon, h.TrampolineIcon, h.ConveyorIcon);
                }),
                Art.Run(() =>
                {
                    var e = ExplosiveArt.Shared;
                    Cells(e.BarrelIcon, e.SmokeBarrelIcon, e.Bomb1Icon, e.Bomb2Icon, e.MortarIcon, e.TankIcon, e.CarIcon, e.MagnetIcon);
                }),
                Art.Run(() => _ = EffectArt.Shared),
                Art.Run(() => _ = SandboxContent.Drawn),
                Art.Run(() => _ = PromotionContent.Drawn),
                Art.Run(() => _ = SettingsPanel.Drawn),
                GameSounds.Prepare());
        }
    }

    private static void Cells(params Sprite[] icons) => Parallel.ForEach(icons, Art.OnWorkers, i => InventoryArt.Cell(i));
}
