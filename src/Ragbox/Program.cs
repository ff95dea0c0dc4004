using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Clips;
using Ragbox.Platform.Diagnostics;
using Ragbox.Platform.Loop;
using Ragbox.Platform.Raylib;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.Storage;
using Ragbox.Testing;

namespace Ragbox;

/// <summary>The game: a window by default, or the same game headless for scripts and CI.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        var guard = CrashGuard.FromEnvironment(Console.Error);
        return guard.Run(() => Run(args, guard));
    }

    private static int Run(string[] args, CrashGuard guard)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (cl == null)
        {
            Console.Error.WriteLine("ragbox: " + error);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Version)
        {
            Console.WriteLine(Ragbox.Game.Desktop.statsOverlay.VersionLine);
            return 0;
        }
        if (cl.InstallDesktop) return DesktopEntry.Install(Console.Out, Console.Error);

        if (cl.ExportSounds != null) return ExportSounds(cl.ExportSounds);

        // Clips draw their text in the window's face.
        SoftwareRenderer.FontFinder = SystemFont.Find;
        // The game's art and sounds are drawn and made on the thread pool from the start.
        var art = new Ragbox.Game.Content.ContentLibrary();
        Script? script = null;
        if (cl.ScriptPath != null)
        {
            try { script = Script.Load(cl.ScriptPath); }
            catch (ScriptException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"ragbox: cannot read the script {cl.ScriptPath}: {e.Message}");
                return 2;
            }
            // The window plays at its own pace and keeps no frames to make a clip of: refused before it opens.
            if (!cl.Headless && script.Steps.FirstOrDefault(s => s.Kind == StepKind.Clip) is { } clip)
            {
                Console.Error.WriteLine($"script:{clip.Line}: clip needs a headless run (--headless)");
                return 2;
            }
        }

        var options = new EngineOptions
        {
            Seed = cl.Seed,
            DataDir = UsableDataDir(cl.DataDir ?? FileStore.DefaultDataDir()),
            Width = cl.Width,
            Height = cl.Height,
            Config = cl.Config,
        };
        guard.DataDir = options.DataDir;
        guard.ReportLast();
        return cl.Headless ? RunHeadless(cl, options, script, art, guard) : RunWindow(cl, options, script, art, guard);
    }

    private static int ExportSounds(string dir)
    {
        try
        {
            var files = Ragbox.Game.Content.Sound.SoundExport.Write(dir);
            Console.WriteLine($"ragbox: wrote {files.Count} sounds to {Path.GetFullPath(dir)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"ragbox: cannot write the sounds to {dir}: {e.Message}");
            return 1;
        }
    }

    // A folder we can create, or none: then the game plays without saving rather than failing on every write.
    private static string? UsableDataDir(string dir)
    {
        try
        {
            var full = Path.GetFullPath(dir);
            Directory.CreateDirectory(full);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"ragbox: cannot use the data folder {dir} ({e.Message}); playing without saving");
            return null;
        }
    }

    private static int RunHeadless(CommandLine cl, EngineOptions options, Script? script, Ragbox.Game.Content.ContentLibrary art, CrashGuard guard)
    {
        options.Audio = new SilentAudio();
        var game = new HeadlessGame(options, art);
        var engine = game.Engine;
        art.DrawTheRest();
        guard.Watch(engine);
        if (cl.Crowd > 0) Ragbox.Game.Content.CrowdScene.Fill(game.World, cl.Crowd, cl.Crowd / 2, cl.Seed);
        var renderer = new RecordingRenderer();
        engine.Loop.Renderer = renderer;
        ScriptRunner? runner;
        // Where the clips fall is known before the run: a script's input does not depend on the game.
        var clips = new List<HeadlessClip>();
        try { runner = script == null ? null : game.Play(script, clip: _ => { }); }
        catch (ScriptException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (!HeadlessClip.StartAll(cl, script, engine, clips)) return 1;

        int frames = 0;
        while (cl.Frames is { } n ? frames < n : !runner!.Finished)
        {
            game.Run();
            foreach (var c in clips) c.Source.Hand(frames, c.Job);
            frames++;
        }
        Console.WriteLine($"ragbox: ran {frames} frames headless, {engine.Scene.Count} objects, {renderer.Quads} quads in the last frame");
        bool clipsMade = HeadlessClip.FinishAll(clips);
        return runner is { Failures.Count: > 0 } || !clipsMade ? 1 : 0;
    }

    private static int RunWindow(CommandLine cl, EngineOptions options, Script? script, Ragbox.Game.Content.ContentLibrary art, CrashGuard guard)
    {
        using var lateAudio = new LateAudio();
        // The window's first frame does not wait for the sounds; those asked for before they are made are skipped.
        art.Sounds.FinishInBackground();
        options.Audio = new Ragbox.Game.Content.Sound.SoundGate(lateAudio, () => art.Sounds.Ready);
        var build = SceneBuild.Start(cl, options, art, out var shown);

        using var window = RaylibWindow.Open(options.Width, options.Height, DesktopEntry.WindowTitle, out var error);
        if (window == null)
        {
            Console.Error.WriteLine("ragbox: " + error);
            return 1;
        }
        using var renderer = new RaylibRenderer();
        // While the game is still being built, the window readies what the first frame needs of it.
        if (!build.IsCompleted) RaylibWindow.WarmUp();
        renderer.WarmUp();
        foreach (var t in shown.GetConsumingEnumerable()) renderer.Preload(t);
        using var built = build.GetAwaiter().GetResult();
        var engine = built.Engine;
        guard.Watch(engine);
        if (guard.LastCrashNote is { } note) Ragbox.Game.Desktop.crashNotice.Show(engine, "The last run crashed. Its note: " + note);

        var failures = new List<string>();
        CaptureResult? last = null;
        var thumbs = Ragbox.Game.Sandbox.sandbox.Of(engine)?.GetComponent<Ragbox.Game.Sandbox.saveThumbs>();
        renderer.Captured += r =>
        {
            last = r;
            if (r.Written) Console.WriteLine("ragbox: saved " + r.Path);
            else failures.Add($"ragbox: cannot save {r.Path}: {r.Error}");
        };
        var host = new WindowHost(window, renderer, engine);
        engine.Loop.Input = built.Input;
        ScriptRunner? runner = script == null ? null : new ScriptRunner(engine, script, host.ShootThisFrame);
        host.FirstFrameShown += () =>
        {
            // What only a placed thing shows, and the sounds, are drawn and made from now on, off the first frame.
            art.DrawTheRest();
            built.OpenWeb();
            // The sound device too: nothing is heard before the sounds are made, and on one processor its opening and
            // its thread held the first frame up.
            lateAudio.Device = new RaylibAudio(m => Console.Error.WriteLine("ragbox: " + m));
            // The window's own icons too: on one processor, drawing them earlier held the first frame up.
            window.SetIconsWhenReady(Task.Run(() => Array.ConvertAll(Ragbox.Game.Content.GameIconArt.Sizes, Ragbox.Game.Content.GameIconArt.Draw)));
            // What building the scene left behind goes now, in one full collection on a frame nobody watches,
            // rather than as a stall of some 50 ms a second or two into play.
            GC.Collect();
        };
        host.Run(frames => cl.Frames is { } n ? frames >= n : runner?.Finished == true);

        if (cl.ScreenshotPath != null)
        {
            last = null;
            host.ShootLastFrame(cl.ScreenshotPath);
            if (cl.ExpectPicture && last is { Written: true, Flat: true })
                failures.Add("ragbox: the last frame is one flat colour: nothing was drawn");
        }

        // Kept for the next start, which offers it again; its picture is the frame the game closed on, drawn once more.
        Ragbox.Game.Sandbox.sandbox.Of(engine)?.SaveOnExit();
        if (thumbs is { Asking: true })
        {
            host.Frames.Draw();
            thumbs.WaitMade(TimeSpan.FromSeconds(5));
        }

        if (cl.Report)
        {
            if (host.FramesPerSecond is { } fps)
            {
                Console.WriteLine($"ragbox: {fps:F1} frames a second after the first {WindowHost.Settle}, {engine.Scene.Count} objects");
                Console.WriteLine("ragbox: " + host.Times.Summary());
            }
            Console.WriteLine($"ragbox: first frame {host.FirstFrameMs:F0} ms after start");
        }
        foreach (var f in failures) Console.Error.WriteLine(f);
        return failures.Count > 0 || runner is { Failures.Count: > 0 } ? 1 : 0;
    }
}
