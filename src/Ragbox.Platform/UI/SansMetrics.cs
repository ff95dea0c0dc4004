namespace Ragbox.Platform.UI;

/// <summary>
/// How wide a line of text is in the game's sans face (DejaVu Sans, which a Linux desktop draws), without a window:
/// the headless renderer measures with it, so the layout can be checked in tests. A face drawn in its place on
/// another system is about as wide or narrower, so text that fits here fits there.
/// </summary>
public static class SansMetrics
{
    /// <summary>Ascent plus descent in font units: the face drawn at N pixels is N pixels from ascent to descent.</summary>
    public const float LineUnits = 2384f;

    // Advance widths in font units of U+0020 to U+00FF.
    private static readonly short[] latin =
    {
        651,821,942,1716,1303,1946,1597,563,799,799,1024,1716,651,739,651,690,1303,1303,1303,1303,1303,1303,1303,1303,1303,1303,690,690,1716,1716,1716,1087,2048,1401,1405,1430,1577,1294,1178,1587,1540,604,604,1343,1141,1767,1532,1612,1235,1612,1423,1300,1251,1499,1401,2025,1403,1251,1403,799,690,799,1716,1024,1024,1255,1300,1126,1300,1260,721,1300,1298,569,569,1186,569,1995,1298,1253,1300,1300,842,1067,803,1298,1212,1675,1212,1212,1075,1303,690,1303,1716,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,1229,651,821,1303,1303,1303,1303,690,1024,1024,2048,965,1253,1716,739,2048,1024,1024,1716,821,821,1024,1303,1303,651,1024,821,965,1253,1985,1985,1985,1087,1401,1401,1401,1401,1401,1401,1995,1430,1294,1294,1294,1294,604,604,604,604,1587,1532,1612,1612,1612,1612,1612,1716,1612,1499,1499,1499,1499,1251,1239,1290,1255,1255,1255,1255,1255,1255,2011,1126,1260,1260,1260,1260,569,569,569,569,1253,1298,1253,1253,1253,1253,1253,1716,1253,1298,1298,1298,1298,1212,1300,1212
    };

    private static int Advance(char c) => c switch
    {
        >= ' ' and <= '\u00ff' => latin[c - ' '],
        '\u2013' or '\u00ad' => 1024,
        '\u2014' or '\u2026' => 2048,
        '\u2018' or '\u2019' => 651,
        '\u201c' or '\u201d' => 1061,
        '\u2022' => 1208,
        _ => 2100,
    };

    /// <summary>The width in pixels of one line drawn at this size (its height in pixels).</summary>
    public static float Measure(string text, float size)
    {
        int units = 0;
        foreach (var c in text) units += Advance(c);
        return units * size / LineUnits;
    }
}
