using Corvane.Engine;

namespace Corvane;

/// <summary>Pictures written as JPEG or PNG files of the persistent data folder, rescaled pixels, an unclamped colour blend.</summary>
public static class ImageUtils
{
    public static void SaveTextureToJPG(Texture2D texture, string filePath, int quality)
    {
        Log.Info("ImageUtils.SaveTextureToJPG " + filePath);
        SaveFile(texture.EncodeToJPG(quality), filePath);
    }

    public static void SaveTextureToPNG(Texture2D texture, string filePath)
    {
        Log.Info("ImageUtils.SaveTextureToPNG " + filePath);
        SaveFile(texture.EncodeToPNG(), filePath);
    }

    /// <summary>Writes the bytes to a path inside the persistent data folder, creating missing folders and replacing the file.</summary>
    public static void SaveFile(byte[] bytes, string filePath)
    {
        if (PersistentPaths.TryFromFullPath(filePath, "ImageUtils.SaveFile", out var dataPath))
            DataFiles.WriteBytes(dataPath, bytes);
    }

    /// <summary>
    /// The texture's pixels at another size: bilinear when shrinking to less than half the width, otherwise
    /// the nearest pixel.
    /// </summary>
    public static Color32[] Rescale(Texture2D tex, int newWidth, int newHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(newWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(newHeight, 1);
        int w = tex.Width, h = tex.Height;
        var p = tex.GetPixels();
        var result = new Color32[newWidth * newHeight];
        if (newWidth < w * 0.5f)
        {
            float rx = (w - 1f) / newWidth, ry = (h - 1f) / newHeight;
            for (var y = 0; y < newHeight; y++)
            {
                var fy = ry * y;
                var y0 = (int)MathF.Floor(fy);
                var ty = fy - y0;
                // The neighbour row and column stay on the picture, also for a picture one pixel high.
                var y1 = Math.Min(y0 + 1, h - 1);
                for (var x = 0; x < newWidth; x++)
                {
                    var fx = rx * x;
                    var x0 = (int)MathF.Floor(fx);
                    var tx = fx - x0;
                    var x1 = Math.Min(x0 + 1, w - 1);
                    var top = ColorLerpUnclamped(p[x0 + y0 * w], p[x1 + y0 * w], tx);
                    var bottom = ColorLerpUnclamped(p[x0 + y1 * w], p[x1 + y1 * w], tx);
                    result[x + y * newWidth] = (Color32)ColorLerpUnclamped(top, bottom, ty);
                }
            }
            return result;
        }
        float sx = (float)w / newWidth, sy = (float)h / newHeight;
        for (var y = 0; y < newHeight; y++)
            for (var x = 0; x < newWidth; x++)
                result[x + y * newWidth] = (Color32)p[(int)(sx * x + w * (int)(sy * y))];
        return result;
    }

    public static Color ColorLerpUnclamped(Color c1, Color c2, float value) =>
        new(c1.R + (c2.R - c1.R) * value, c1.G + (c2.G - c1.G) * value, c1.B + (c2.B - c1.B) * value, c1.A + (c2.A - c1.A) * value);
}
