using System.Runtime.InteropServices;
using SkiaSharp;

namespace Corvane.Engine;

/// <summary>PNG and JPEG through SkiaSharp. Pictures are stored top row first, textures bottom row first.</summary>
internal static class ImageCodec
{
    internal readonly record struct Decoded(int Width, int Height, TextureFormat Format, Color32[] Pixels);

    /// <summary>A PNG's or JPEG's size from its header, without decoding its pixels; null for anything else.</summary>
    public static (int Width, int Height)? ReadSize(byte[] data)
    {
        if (data is null || data.Length == 0)
            return null;
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
            return null;
        return (codec.Info.Width, codec.Info.Height);
    }

    /// <summary>
    /// Decodes by content, whatever the file was called; null for anything that is not a picture, and for one cut
    /// short unless <paramref name="allowIncomplete"/> (then the rows missing stay transparent).
    /// </summary>
    public static Decoded? Decode(byte[] data, bool allowIncomplete = true)
    {
        if (data is null || data.Length == 0)
            return null;
        var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(data));
        if (Recent.Find(key) is { } known)
            return known with { Pixels = (Color32[])known.Pixels.Clone() };
        var decoded = DecodeAfresh(data, allowIncomplete, out var complete);
        // Only a whole picture: one cut short decodes differently under the other setting.
        if (decoded is { } whole && complete)
            Recent.Keep(key, whole with { Pixels = (Color32[])whole.Pixels.Clone() });
        return decoded;
    }

    // A process opens the same pictures again each time a game boots in it (every lobby tile, every banner):
    // decoding them is most of what loading them costs.
    private static readonly DecodedPictures Recent = new(8 * 1024 * 1024);

    private static Decoded? DecodeAfresh(byte[] data, bool allowIncomplete, out bool complete)
    {
        complete = false;
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null)
            return null;
        var format = codec.EncodedFormat;
        if (format is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
            return null;
        var width = codec.Info.Width;
        var height = codec.Info.Height;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var topDown = new Color32[width * height];
        var handle = GCHandle.Alloc(topDown, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(info, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput) || (result != SKCodecResult.Success && !allowIncomplete))
            return null;
        complete = result == SKCodecResult.Success;
        var opaque = format == SKEncodedImageFormat.Jpeg || codec.Info.AlphaType == SKAlphaType.Opaque;
        var pixels = new Color32[topDown.Length];
        FlipRows(topDown, pixels, width, height);
        return new Decoded(width, height, opaque ? TextureFormat.RGB24 : TextureFormat.RGBA32, pixels);
    }

    public static byte[] EncodePng(Color32[] pixels, int width, int height, bool opaque) =>
        Encode(pixels, width, height, opaque, pm => pm.Encode(SKEncodedImageFormat.Png, 100));

    public static byte[] EncodeJpeg(Color32[] pixels, int width, int height, int quality) =>
        Encode(pixels, width, height, true, pm => pm.Encode(SKEncodedImageFormat.Jpeg, quality));

    private static byte[] Encode(Color32[] pixels, int width, int height, bool opaque, Func<SKPixmap, SKData?> encode)
    {
        var topDown = new Color32[width * height];
        FlipRows(pixels, topDown, width, height);
        if (opaque)
            Texture2D.ForceOpaque(topDown);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(topDown, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), width * 4);
            using var data = encode(pixmap) ?? throw new InvalidOperationException("The picture could not be encoded");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }

    private static void FlipRows(Color32[] from, Color32[] to, int width, int height)
    {
        for (var y = 0; y < height; y++)
            from.AsSpan(y * width, width).CopyTo(to.AsSpan((height - 1 - y) * width, width));
    }

    /// <summary>Decoded pictures by the hash of their bytes, the oldest dropped once their pixels pass the budget.</summary>
    private sealed class DecodedPictures(int pixelBudget)
    {
        private readonly Dictionary<string, Decoded> _byHash = new(StringComparer.Ordinal);
        private readonly Queue<string> _order = new();
        private readonly Lock _lock = new();
        private long _pixels;

        public Decoded? Find(string key)
        {
            lock (_lock)
                return _byHash.TryGetValue(key, out var decoded) ? decoded : null;
        }

        public void Keep(string key, Decoded decoded)
        {
            if (decoded.Pixels.Length > pixelBudget)
                return;
            lock (_lock)
            {
                if (!_byHash.TryAdd(key, decoded))
                    return;
                _order.Enqueue(key);
                _pixels += decoded.Pixels.Length;
                while (_pixels > pixelBudget && _order.TryDequeue(out var oldest))
                {
                    _pixels -= _byHash[oldest].Pixels.Length;
                    _byHash.Remove(oldest);
                }
            }
        }
    }
}
