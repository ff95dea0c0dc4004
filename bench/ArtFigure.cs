using System.Diagnostics;
using Ragbox.Game.Content;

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
        // On a pool that never runs, each piece is drawn in turn on this thread, as it asks for it.
        var art = new ContentLibrary(oneThread ? new NeverRuns() : null);
        PaintAllInTurn(art); // waits for whatever the workers have not finished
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

    private static void PaintAllInTurn(ContentLibrary art)
    {
        Lap("start");
        _ = art.Backdrop;
        Lap("backdrop");
        _ = art.Ui;
        Lap("tool bar");
        foreach (var skin in new[] { art.Skin(1), art.Skin(2) }) art.Cell(skin.Icon);
        Lap("skins and their cells");
        foreach (var w in art.Weapons.All) art.Cell(w.Icon);
        Lap("weapons and their cells");
        var h = art.Hazards;
        foreach (var i in new[] { h.CoinIcon, h.CannonIcon, h.WasherIcon, h.SawIcon, h.CarouselIcon, h.CoilIcon, h.BucketIcon, h.TrampolineIcon, h.ConveyorIcon })
            art.Cell(i);
        Lap("machines and their cells");
        var e = art.Explosives;
        foreach (var i in new[] { e.BarrelIcon, e.SmokeBarrelIcon, e.Bomb1Icon, e.Bomb2Icon, e.MortarIcon, e.TankIcon, e.CarIcon, e.MagnetIcon })
            art.Cell(i);
        Lap("explosives and their cells");
        _ = art.Effects;
        Lap("effects");
        _ = art.Sandbox;
        Lap("sandbox");
        _ = art.Promotion;
        Lap("promotion");
        _ = art.Settings;
        Lap("settings");
    }

    private sealed class NeverRuns : TaskScheduler
    {
        protected override void QueueTask(Task task) { }
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
        protected override IEnumerable<Task>? GetScheduledTasks() => null;
    }
}
