/*
 * Paints the body part sprites and the health bar of one figure skin, from scratch on each Make
 * call. Make walks FigureTemplates.Parts and has Shapes draw a disc for a circular part or a
 * capsule for the others, with skin 2 as the zombie and any other number as the human. Face then
 * draws eyes and mouth through Dot, straight into the finished disc's pixels.
 */
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>The sprites of one figure skin, one per body part in the figure's part order.</summary>
public sealed class FigureSkin
{
    public required Sprite[] Parts { get; init; }
    public required Sprite HealthBar { get; init; }
}

/// <summary>Draws the two skins: the living figure (charcoal limbs, pale head) and the zombie (green, red-eyed).</summary>
public static class FigureArt
{
    public const float Ppu = 128f;

    public static FigureSkin Make(int skin)
    {
        bool zombie = skin == 2;
        var limb = zombie ? Color.FromHex(0x5e9a3c) : Color.FromHex(0x2b2d38);
        var line = zombie ? Color.FromHex(0x24401a) : Color.FromHex(0x14151b);
        var headFill = zombie ? Color.FromHex(0x84c25a) : Color.FromHex(0xf2e6d4);
        string k = zombie ? "zombie" : "human";
        var parts = new Sprite[FigureTemplates.Parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = FigureTemplates.Parts[i];
            if (p.Circle)
            {
                var tex = Shapes.Disc($"{k}-head", (int)(p.Size.X * Ppu), headFill, line, 3f);
                Face(tex, zombie);
                parts[i] = new Sprite(tex, $"{k}-{p.Name}", Ppu);
            }
            else
            {
                // The telo1 part is lifted towards white, by 5% for the zombie and 8% for the
                // human, so it stands apart from limbs of the same base colour.
                var fill = p.Tag == "telo1" ? Color.Lerp(limb, Color.white, zombie ? 0.05f : 0.08f) : limb;
                var tex = Shapes.Capsule($"{k}-{p.Name}", Math.Max(6, (int)(p.Size.X * Ppu)), Math.Max(6, (int)(p.Size.Y * Ppu)), fill, line, 2f);
                parts[i] = new Sprite(tex, $"{k}-{p.Name}", Ppu);
            }
        }
        // Eight pixels at 8 / 0.57 pixels per unit make the bar 0.57 units long.
        var bar = Shapes.Solid("healthbar", 8, 2, Color.FromHex(0x49d25a));
        return new FigureSkin
        {
            Parts = parts,
            HealthBar = new Sprite(bar, "healthbar", 0, 0, 8, 2, 8f / 0.57f, 0f, 0.5f),
        };
    }

    private static void Face(Texture tex, bool zombie)
    {
        int s = tex.Width;
        var eye = zombie ? Color.FromHex(0xe0302a) : Color.FromHex(0x1b1b22);
        // Both eyes sit right of centre, at 62% and 80% of the width, so the head looks to the
        // right.
        Dot(tex, (int)(s * 0.62f), (int)(s * 0.42f), Math.Max(2, s / 12), eye);
        Dot(tex, (int)(s * 0.80f), (int)(s * 0.42f), Math.Max(2, s / 12), eye);
        // The zombie's mouth zigzags: x % 4 of 0 or 1 moves the dot one row down, 2 or 3 one row
        // up.
        for (int x = (int)(s * 0.6f); x < (int)(s * 0.84f); x++)
            Dot(tex, x, (int)(s * (zombie ? 0.68f : 0.66f) + (zombie ? (x % 4 < 2 ? 1 : -1) : 0)), 1, eye);
        tex.Touch();
    }

    private static void Dot(Texture tex, int cx, int cy, int r, Color c)
    {
        for (int y = cy - r; y <= cy + r; y++)
        for (int x = cx - r; x <= cx + r; x++)
        {
            if (x < 0 || y < 0 || x >= tex.Width || y >= tex.Height) continue;
            if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > r * r) continue;
            int i = (y * tex.Width + x) * 4;
            tex.Pixels[i] = (byte)(c.r * 255); tex.Pixels[i + 1] = (byte)(c.g * 255); tex.Pixels[i + 2] = (byte)(c.b * 255); tex.Pixels[i + 3] = 255;
        }
    }
}
