using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>
/// Starts drawing the art and making the sounds on other threads, so they are ready, or nearly, by the time the scene
/// is built: the executable calls this before it opens its window, and every build calls it again (which does nothing
/// after the first time). Everything made is pure data, kept once a process.
/// </summary>
public static class ContentPreload
{
    private static readonly object gate = new();
    private static Task? art, warm;
    [ThreadStatic] private static bool warming;

    /// <summary>
    /// Starts the art and sounds. With <paramref name="warmUp"/>, also builds and runs one frame of a throwaway game on
    /// another thread, so the code of the build and of a frame is compiled by the time the real scene needs it.
    /// </summary>
    public static void Start(bool warmUp = false)
    {
        lock (gate)
        {
            art ??= Task.WhenAll(
                GameSounds.Prepare(),
                Art.Run(() => _ = BackdropArt.Shared),
                Art.Run(() => _ = UiArt.Shared),
                Art.Run(() => _ = EffectArt.Shared),
                Art.Run(() => Cells(FigureArt.Skin(1).Icon, FigureArt.Skin(2).Icon)),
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
                Art.Run(() => Cells(WeaponArt.All().Select(l => l.Icon).ToArray())));
            if (warmUp && warm == null)
            {
                // Compiling the game's, the engine's and the physics library's code takes longer than drawing the art:
                // it is done on the workers at once, so the throwaway build after it finds it ready.
                Art.Run(() => Parallel.ForEach(Methods(), Art.OnWorkers, m =>
                {
                    try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                    catch (Exception e) when (e is not OutOfMemoryException) { }
                }));
                warm = Task.Run(WarmUp);
            }
        }
    }

    /// <summary>Waits for the warm-up game, if one was started, unless this is the warm-up itself.</summary>
    internal static void AwaitWarmUp()
    {
        Task? w;
        lock (gate) w = warm;
        if (w != null && !warming) w.Wait();
    }

    /// <summary>Every method with a body in the game, the engine and the physics library.</summary>
    private static IEnumerable<System.Reflection.MethodBase> Methods()
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        var assemblies = new[] { typeof(ContentPreload).Assembly, typeof(Engine).Assembly }
            .Concat(typeof(Engine).Assembly.GetReferencedAssemblies().Where(a => a.Name?.Contains("Aether") == true).Select(System.Reflection.Assembly.Load));
        return assemblies.SelectMany(a => a.GetTypes()).Where(t => !t.ContainsGenericParameters)
            .SelectMany(t => t.GetMethods(all).Cast<System.Reflection.MethodBase>().Concat(t.GetConstructors(all)))
            .Where(m => !m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null);
    }

    private static void WarmUp()
    {
        warming = true;
        try
        {
            var engine = new Engine(new EngineOptions { Warn = _ => { } });
            RagboxGame.Build(engine);
            engine.Loop.Renderer = new RecordingRenderer();
            engine.Loop.RunFrames(1);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: the real build does the same work and reports any fault itself.
        }
        finally
        {
            warming = false;
        }
    }

    private static void Cells(params Sprite[] icons) => Parallel.ForEach(icons, Art.OnWorkers, i => InventoryArt.Cell(i));
}
