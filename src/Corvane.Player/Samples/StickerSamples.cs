using Corvane.Engine;

namespace Corvane.Player.Samples;

/// <summary>
/// The sticker pictures: small RGBA drawings on a clear ground, in whole pixels and degrees so every machine draws the
/// same pixels. Each is offered in the sticker list by its name.
/// </summary>
internal static class StickerSamples
{
    public const int Side = 64;

    public static IReadOnlyList<string> Names { get; } = ["star", "heart", "flower", "smile"];

    private static readonly Color32 Clear = new(0, 0, 0, 0);

    public static Texture2D Picture(string name)
    {
        var pixels = name switch
        {
            "star" => Star(),
            "heart" => Heart(),
            "flower" => Flower(),
            "smile" => Smile(),
            _ => throw new ArgumentException("No sticker picture named " + name, nameof(name)),
        };
        var texture = new Texture2D(Side, Side, TextureFormat.RGBA32) { Name = "Sticker " + name, FilterMode = FilterMode.Bilinear };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    // Row 0 is the bottom row, as textures store it; (x, y) counts from the lower left.
    private static Color32[] Draw(Func<int, int, Color32> at)
    {
        var pixels = new Color32[Side * Side];
        for (var y = 0; y < Side; y++)
            for (var x = 0; x < Side; x++)
                pixels[x + y * Side] = at(x, y);
        return pixels;
    }

    private static bool InDisc(int x, int y, int cx, int cy, int r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static Color32[] Heart() => Draw((x, y) =>
    {
        var inside = InDisc(x, y, 20, 40, 13) || InDisc(x, y, 44, 40, 13)
            || (y <= 40 && y >= 6 && Math.Abs(x - 32) * 34 <= (y - 6) * 30);
        return inside ? new Color32(230, 40, 80, 255) : Clear;
    });

    private static Color32[] Flower() => Draw((x, y) =>
    {
        if (InDisc(x, y, 32, 32, 8))
            return new Color32(250, 200, 30, 255);
        var petal = InDisc(x, y, 32, 50, 11) || InDisc(x, y, 32, 14, 11) || InDisc(x, y, 14, 32, 11) || InDisc(x, y, 50, 32, 11);
        return petal ? new Color32(240, 120, 200, 255) : Clear;
    });

    private static Color32[] Smile() => Draw((x, y) =>
    {
        if (!InDisc(x, y, 32, 32, 28))
            return Clear;
        var eye = InDisc(x, y, 22, 40, 4) || InDisc(x, y, 42, 40, 4);
        var mouth = y >= 14 && y <= 22 && InDisc(x, y, 32, 30, 16) && !InDisc(x, y, 32, 30, 12);
        return eye || mouth ? new Color32(60, 40, 20, 255) : new Color32(255, 215, 60, 255);
    });

    // A five-pointed star: inside when the point's angle-dependent radius is within the star's outline.
    private static Color32[] Star() => Draw((x, y) =>
    {
        int dx = x - 32, dy = y - 30;
        var r2 = dx * dx + dy * dy;
        if (r2 > 30 * 30)
            return Clear;
        if (r2 <= 12 * 12)
            return new Color32(255, 200, 0, 255);
        // Five spikes: the angle folded into one spike, in whole degrees.
        var angle = (Atan2Degrees(dy, dx) + 360 + 90) % 72;
        var spike = Math.Abs(angle - 36);
        var reach = 12 + (30 - 12) * spike / 36;
        return r2 <= reach * reach ? new Color32(255, 200, 0, 255) : Clear;
    });

    private static int Atan2Degrees(int y, int x) => (int)Math.Round(Math.Atan2(y, x) * 180 / Math.PI);
}
