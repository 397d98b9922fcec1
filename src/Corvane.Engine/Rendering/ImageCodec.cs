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
}
