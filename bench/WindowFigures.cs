using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ragbox.Bench;

/// <summary>The figures that need the real window: drawing speed with the crowd on screen, and the start-up time.</summary>
internal static class WindowFigures
{
    public static void Run(bool drawing, bool startup, Action<int, string, string, bool> line)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "src", "Ragbox");
        var exe = Build(game);
        if (exe == null) { Console.WriteLine("6-7. the game could not be built for the window figures"); return; }
        if (drawing)
        {
            // The crowd at 200 must keep the display's pace, a crowd of 400 at least half of it.
            var figures = new List<string>();
            bool met = true;
            foreach (var (n, target) in new[] { (200, 60.0), (400, 30.0) })
            {
                // The report comes at the end: a run given too little time to draw its 660 frames says nothing at all, as
                // 400 figures did at 11 frames a second under a minute's limit.
                var output = Window($"\"{exe}\" --crowd {n} --frames 660 --report --data-dir {Temp()}", seconds: DrawingLimit);
                var m = Regex.Match(output, @"([\d.]+) frames a second");
                double fps = m.Success ? double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
                // The drawing's own share tells a window held back by its pictures from one held back by its physics.
                var d = Regex.Match(output, @"frame ([\d.]+) ms, of which drawing ([\d.]+) ms");
                string split = d.Success ? $", frame {d.Groups[1].Value} ms of which drawing {d.Groups[2].Value} ms" : "";
                figures.Add(m.Success ? $"{n} figures {fps:F1} fps (target {target:F0}{split})"
                    : output.Contains(TimedOut) ? $"{n} figures: no figure: not done in {DrawingLimit} s" : $"{n} figures: no figure: " + Last(output));
                met &= fps >= target - 0.5;
            }
            line(6, "drawing (window 1280×720, the crowd and half as many props on screen)", string.Join(", ", figures), met);
        }
        if (startup)
        {
            // One processor (a small laptop or virtual machine), four, and all of this machine's; the game and the
            // empty window each under the same limit.
            foreach (int n in new[] { 1, 4, Environment.ProcessorCount }.Distinct().Where(n => n <= Environment.ProcessorCount))
            {
                var times = new List<double>();
                var empty = new List<double>();
                for (int i = 0; i < 3; i++)
                {
                    var o = Window($"\"{exe}\" --frames 1 --report --data-dir {Temp()}", n);
                    var m = Regex.Match(o, @"first frame (\d+) ms");
                    if (m.Success) times.Add(double.Parse(m.Groups[1].Value));
                    var e = Window($"dotnet \"{typeof(WindowFigures).Assembly.Location}\" --empty-window", n);
                    var me = Regex.Match(e, @"empty window (\d+) ms");
                    if (me.Success) empty.Add(double.Parse(me.Groups[1].Value));
                }
                string what = $"start-up with {(n == Environment.ProcessorCount ? $"all {n} processors" : n == 1 ? "1 processor" : $"{n} processors")} (process start to first frame, median of 3, runs alternating)";
                if (times.Count == 0 || empty.Count == 0) { line(7, what, "no figure (no window could be opened, or it never started)", false); continue; }
                // The median, not the best: on a shared machine the best of a few runs flatters whichever was luckier.
                double g = Median(times), w = Median(empty);
                line(7, what, $"game {g:F0} ms (best {times.Min():F0}), empty raylib window {w:F0} ms (best {empty.Min():F0}), ratio {g / w:F2} (target 2)", g <= 2 * w);
            }
        }
    }

    // 660 frames at 3 a second, and the start.
    private const int DrawingLimit = 240;
    private const string TimedOut = "ragbox-bench: timed out";

    // The first processors only, as the runtime and the system both see it; a run that hangs is ended after its limit.
    private static string Limit(int processors, int seconds) =>
        processors >= Environment.ProcessorCount ? $"timeout {seconds}"
        : $"env DOTNET_PROCESSOR_COUNT={processors} timeout {seconds} {(File.Exists("/usr/bin/taskset") ? $"taskset -c 0-{processors - 1} " : "")}";

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static string Temp() => Directory.CreateTempSubdirectory("ragbox-bench").FullName;

    private static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }

    private static string? Build(string project)
    {
        // A folder of this checkout's own, so benchmarks of two checkouts never build over each other.
        var output = Path.Combine(Path.GetTempPath(), "ragbox-bench-game-" + StableHash(Path.GetFullPath(project)));
        var p = Process.Start(new ProcessStartInfo("dotnet", $"build -c Release \"{project}\" -o \"{output}\"")
        { RedirectStandardOutput = true, RedirectStandardError = true })!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var dll = Path.Combine(output, "Ragbox.dll");
        return p.ExitCode == 0 && File.Exists(dll) ? dll : null;
    }

    // Runs a command in a real window: on the display there is, or under a virtual one.
    private static string Window(string command, int processors = int.MaxValue, int seconds = 60)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string limit = Limit(processors, seconds);
        // timeout's status 124 says the run was ended, not finished.
        string run = $"{limit} dotnet {command.Replace("\"", "\\\"")}; [ $? = 124 ] && echo {TimedOut}";
        var (file, args) = display ? ("bash", $"-c \"{run}\"")
            : ("xvfb-run", $"-a -s \"-screen 0 1280x720x24\" bash -c \"{run}\"");
        if (command.StartsWith("dotnet ")) args = args.Replace("dotnet dotnet", "dotnet");
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        try
        {
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return o;
        }
        catch (System.ComponentModel.Win32Exception e) { return e.Message; }
    }

    private static string Last(string s) => s.Trim().Split('\n').LastOrDefault() ?? "";
}
