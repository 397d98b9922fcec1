using Corvane.Engine;

namespace Corvane.Player.Economy;

/// <summary>
/// The item icons' pictures, drawn in whole pixels so every machine draws the same: a chest in the colours of its
/// kind, its lid, two bands and a lock on a clear ground.
/// </summary>
internal static class ItemPictures
{
    public const int Side = 64;

    /// <summary>A chest's colours: its boards, their outline and shadows, its bands and lock.</summary>
    public sealed record ChestLook(Color32 Body, Color32 Dark, Color32 Metal);

    public static readonly ChestLook Wood = new(new Color32(160, 100, 45, 255), new Color32(85, 50, 20, 255), new Color32(215, 180, 70, 255));
    public static readonly ChestLook Silver = new(new Color32(170, 178, 190, 255), new Color32(80, 86, 100, 255), new Color32(235, 240, 248, 255));
    public static readonly ChestLook Gold = new(new Color32(235, 175, 35, 255), new Color32(140, 90, 10, 255), new Color32(255, 238, 160, 255));

    public static Texture2D Chest(ChestLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var pixels = new Color32[Side * Side];
        // Rows are bottom-up: (x, y) counts from the lower left.
        for (var y = 0; y < Side; y++)
            for (var x = 0; x < Side; x++)
                pixels[x + y * Side] = ChestPixel(look, x, y);
        var texture = new Texture2D(Side, Side, TextureFormat.RGBA32) { Name = "Chest", FilterMode = FilterMode.Bilinear };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static Color32 ChestPixel(ChestLook look, int x, int y)
    {
        const int left = 6, right = 57, bottom = 8, seam = 36, top = 54;
        if (x < left || x > right || y < bottom || y > top)
            return Color32.Clear;
        // The lid's upper corners are rounded.
        const int round = 7;
        var cx = Math.Max(0, Math.Max(left + round - x, x - (right - round)));
        var cy = Math.Max(0, y - (top - round));
        if (cx * cx + cy * cy > round * round)
            return Color32.Clear;
        var edge = x <= left + 1 || x >= right - 1 || y <= bottom + 1 || y >= top - 1 || cx * cx + cy * cy > (round - 2) * (round - 2);
        if (edge || Math.Abs(y - seam) <= 1)
            return look.Dark;
        // The lock straddles the seam in the middle.
        if (x >= 27 && x <= 36 && y >= seam - 8 && y <= seam + 5)
            return x >= 30 && x <= 33 && y >= seam - 5 && y <= seam - 2 ? look.Dark : look.Metal;
        if ((x >= 13 && x <= 17) || (x >= 46 && x <= 50))
            return look.Metal;
        // Boards: a darker line every 7 rows of the body.
        return y < seam && (y - bottom) % 7 == 0 ? look.Dark : look.Body;
    }
}
