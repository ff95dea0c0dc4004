/*
 * Turns the argument list into one object of options, or into null with a message saying what was
 * wrong. Parse walks the arguments once, left to right, and its local function Value steps the
 * same index forward when an option takes the next argument as its value. Each option is checked
 * as it is met, and the rules between options are checked after the loop, so their order on the
 * line doesn't matter. The first error ends the parse through Fail, and the half-filled object is
 * dropped. Only the script path is looked up on disk here.
 */
using System.Globalization;

namespace Ragbox;

/// <summary>What the command line asked for.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes from each line, so lines keep
    /// only what stands to the right of that column. The options, limits and defaults are written
    /// by hand here and must be kept in step with Parse and the fields below.
    /// </summary>
    public const string Usage = """
        usage: ragbox [options]

          --frames N          run N frames, then exit
          --screenshot PATH   save the last frame as a PNG (window only)
          --expect-picture    with --screenshot: fail if the last frame is one flat colour
          --headless          no window: fixed 1/60 s frames, nothing drawn, silent
          --seed N            seed of the game's chance (default 1)
          --data-dir DIR      folder of settings and caches (default: the per-user data folder)
          --size WxH          window size in pixels (default 1280x720)
          --script PATH       play scripted input from a file (see README.md)
          --set KEY=VALUE     a configuration value, such as an address; may be repeated
                              (keys: storePage, promoMainPage, promoReservePage, adBannerUnit,
                              adInterstitialUnit, adFailChance, adLoadSeconds)
          --crowd N           start with N figures and half as many props in a pile (a stress scene)
          --report            print frames a second and the time to the first frame when done
          --version           the version and the commit it was built from
          --install-desktop   add the game and its icon to this user's desktop menu (Linux)
          --export-sounds DIR write every sound of the game as a WAV file into DIR, then exit
          --export-clip PATH  play the run headless and keep it as a clip: PATH.mp4 (needs ffmpeg) or PATH.gif
          --help              this text
        """;

    /// <summary>The keys --set knows: the addresses, the advert units and the house adverts' behaviour.</summary>
    public static readonly string[] SetKeys =
    {
        Ragbox.Game.Hub.display.StorePageKey, Ragbox.Game.Promotion.loadPicture.MainPageKey, Ragbox.Game.Promotion.loadPicture.ReservePageKey,
        Ragbox.Game.Promotion.admob.BannerUnitKey, Ragbox.Game.Promotion.admob.InterstitialUnitKey,
        Ragbox.Platform.Ads.HouseAds.FailChanceKey, Ragbox.Platform.Ads.HouseAds.LoadSecondsKey,
    };

    /// <summary>
    /// Null means no count was given, which the final checks need to tell a run with an end from
    /// one without.
    /// </summary>
    public int? Frames;
    public string? ScreenshotPath;
    public bool ExpectPicture;
    public bool Headless;
    public int Seed = 1;
    public string? DataDir;
    public int Width = 1280, Height = 720;
    public string? ScriptPath;
    /// <summary>
    /// Filled by --set only with keys found in SetKeys; the comparer is ordinal, so case matters in
    /// lookups too.
    /// </summary>
    public readonly Dictionary<string, string> Config = new(StringComparer.Ordinal);
    public bool Help;
    public bool Version;
    public bool InstallDesktop;
    public int Crowd;
    public bool Report;
    public string? ExportSounds;
    public string? ExportClip;

    /// <summary>The options, or null with a one-line reason.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string name = a, inline = "";
            bool hasInline = false;
            // Only the first '=' splits, so "--set=storePage=a=b" gives the name "--set" and the
            // value "storePage=a=b". Requiring eq > 2 means at least one character of name after
            // the dashes: "--=x" stays whole and ends as an unknown option.
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = a[..eq];
                inline = a[(eq + 1)..];
                hasInline = true;
            }

            // Call it at most once per option, since a value taken from the next argument moves i
            // and a second call would swallow another. An inline value is returned as it is, even
            // when empty or starting with "--". A single dash is let through, so "--seed -5"
            // works.
            string? Value()
            {
                if (hasInline) return inline;
                // "--screenshot --headless" is a missing name, not a file called "--headless".
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (name)
            {
                // Returns at once, skipping later arguments and the final checks: "--help --bogus"
                // gives help, while "--bogus --help" fails on the first. The next two cases do the
                // same.
                case "--help" or "-h":
                    o.Help = true;
                    return o;
                case "--version":
                    o.Version = true;
                    return o;
                case "--install-desktop":
                    o.InstallDesktop = true;
                    return o;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--expect-picture":
                    o.ExpectPicture = true;
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "+5", "-5" and " 5" fail, as does a
                    // number too big for an int; zero is caught by the last test.
                    if (Value() is not { } f || !int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Fail(out error, "--frames needs a whole number of frames, 1 or more");
                    o.Frames = n;
                    break;
                case "--seed":
                    if (Value() is not { } s || !int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return Fail(out error, "--seed needs a whole number");
                    o.Seed = seed;
                    break;
                case "--size":
                    // Writes straight into the fields, even zeros on failure, which is harmless
                    // because Fail discards the object.
                    if (Value() is not { } size || !ParseSize(size, out o.Width, out o.Height))
                        return Fail(out error, "--size needs WIDTHxHEIGHT, such as 1280x720 (each 64 to 16384)");
                    break;
                case "--screenshot":
                    // The Length pattern refuses both a missing value (null) and an empty one, as
                    // in "--screenshot=".
                    if (Value() is not { Length: > 0 } shot) return Fail(out error, "--screenshot needs a file name");
                    o.ScreenshotPath = shot;
                    break;
                case "--data-dir":
                    if (Value() is not { Length: > 0 } dir) return Fail(out error, "--data-dir needs a folder");
                    o.DataDir = dir;
                    break;
                case "--script":
                    if (Value() is not { Length: > 0 } script) return Fail(out error, "--script needs a file name");
                    // Tested before File.Exists, which is false for a folder and would give the
                    // misleading message that nothing is there.
                    if (Directory.Exists(script)) return Fail(out error, $"--script {script} is a folder: give the script file in it");
                    if (!File.Exists(script)) return Fail(out error, $"--script {script}: there is no such file");
                    o.ScriptPath = script;
                    break;
                case "--crowd":
                    // TryParse returns false for null, so a missing value needs no test of its
                    // own. Zero is accepted and equals the default.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Crowd) || o.Crowd > 2000)
                        return Fail(out error, "--crowd needs a number of figures up to 2000");
                    break;
                case "--export-sounds":
                    if (Value() is not { Length: > 0 } into) return Fail(out error, "--export-sounds needs a folder");
                    o.ExportSounds = into;
                    break;
                case "--export-clip":
                    if (Value() is not { Length: > 0 } clip) return Fail(out error, "--export-clip needs a file name");
                    // Case is ignored for the test only: "Run.GIF" passes and is stored as typed.
                    if (Path.GetExtension(clip).ToLowerInvariant() is not (".mp4" or ".gif"))
                        return Fail(out error, "--export-clip makes an .mp4 or a .gif file");
                    o.ExportClip = clip;
                    break;
                case "--report":
                    o.Report = true;
                    break;
                case "--set":
                    var kv = Value();
                    // A missing value gives -1, no '=' gives -1 and an empty key gives 0, so one
                    // test below 1 refuses them all. "storePage=" passes and stores an empty
                    // value.
                    int at = kv?.IndexOf('=') ?? -1;
                    if (kv == null || at < 1) return Fail(out error, "--set needs KEY=VALUE");
                    if (!SetKeys.Contains(kv[..at]))
                    {
                        // The known-key test is case-sensitive, so "storepage=x" fails it, and
                        // this looser search finds "storePage" to suggest.
                        var near = SetKeys.FirstOrDefault(k => k.Equals(kv[..at], StringComparison.OrdinalIgnoreCase));
                        return Fail(out error, near != null
                            ? $"unknown --set key {kv[..at]}: did you mean {near}?"
                            : $"unknown --set key {kv[..at]} (known: {string.Join(", ", SetKeys.Order(StringComparer.Ordinal))})");
                    }
                    // Assigning through the indexer lets a repeated key replace its earlier value,
                    // where Add would throw.
                    o.Config[kv[..at]] = kv[(at + 1)..];
                    break;
                default:
                    return Fail(out error, a.StartsWith('-') ? $"unknown option {a} (try --help)" : $"unexpected argument {a} (try --help)");
            }
            // The or-pattern belongs wholly to "name is", so hasInline applies to all three names.
            // Without this, "--headless=false" would quietly turn headless on.
            if (hasInline && name is "--headless" or "--expect-picture" or "--report")
                return Fail(out error, $"{name} takes no value");
        }

        if (o.ExpectPicture && o.ScreenshotPath == null) return Fail(out error, "--expect-picture needs --screenshot PATH");
        if (o.ExportClip != null)
        {
            // A clip is drawn frame by frame from a headless run, never at the window's pace.
            if (o.Frames == null && o.ScriptPath == null) return Fail(out error, "--export-clip needs --frames N or --script PATH");
            // Must come before Headless is forced on, or the general check below would blame a
            // headless run the user never asked for.
            if (o.ScreenshotPath != null) return Fail(out error, "--export-clip plays headless: a screenshot needs the window");
            o.Headless = true;
        }
        if (o.Headless && o.ScreenshotPath != null)
            return Fail(out error, "--screenshot needs the window: a headless run draws no picture");
        // A script counts as an end as well as a frame count does.
        if (o.Headless && o.Frames == null && o.ScriptPath == null)
            return Fail(out error, "--headless needs --frames N or --script PATH, or it would never end");
        return o;
    }

    private static CommandLine? Fail(out string? error, string message)
    {
        // Sets the message and returns null together, so a caller can leave Parse in a single
        // return statement.
        error = message;
        return null;
    }

    private static bool ParseSize(string s, out int w, out int h)
    {
        // Both outs need a value up front, because the && chain may stop before either TryParse
        // runs. "800x600x2" splits into three parts and is refused.
        w = h = 0;
        var parts = s.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384;
    }
}
