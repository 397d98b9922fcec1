using System.Text;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Player.Samples;

/// <summary>
/// A package of a pattern too large for the packager's pixel-art previews (the 512 × 512 sample), written
/// directly in the published layout for a content server to serve: "manifest" listing "content.jpg" and "meta",
/// the pixel-perfect "meta", the picture at one pixel a cell and a preview at half that.
/// </summary>
internal static class LargeSamplePackage
{
    public const int ContentQuality = 75;
    public const int PreviewQuality = 30;

    /// <summary>Writes the package folder of <paramref name="pattern"/> under <paramref name="folder"/>; gives the files written.</summary>
    public static IReadOnlyList<string> Write(SamplePattern pattern, string folder)
    {
        var package = Path.Combine(folder, pattern.Id);
        if (Directory.Exists(package))
            Directory.Delete(package, recursive: true);
        Directory.CreateDirectory(package);
        var manifest = new ContentManifest(StichConstants.FormatVersion);
        manifest.AddFileToList(new FileProperties(StichConstants.TextureOriginal, FileFormat.Texture, DownloadPriority.Critical, false));
        manifest.AddFileToList(new FileProperties(StichConstants.Meta, FileFormat.Binary, DownloadPriority.Critical, false));
        var meta = new PatternMetaData(pattern.Cells, pattern.Palette, pattern.Width, pattern.Width, StichConstants.FormatVersion, PatternFormatType.PixelPerfect);
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        (string Name, byte[] Bytes)[] files =
        [
            (ContentAppConstants.FileManifest, utf8.GetBytes(manifest.ToJson())),
            (StichConstants.Meta, utf8.GetBytes(meta.ToJson())),
            (StichConstants.TextureOriginal, Picture(pattern, 1).EncodeToJPG(ContentQuality)),
            (ContentAppConstants.FilePreview, Picture(pattern, 2).EncodeToJPG(PreviewQuality)),
        ];
        var paths = new List<string>();
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(package, name);
            File.WriteAllBytes(path, bytes);
            paths.Add(path);
        }
        return paths;
    }

    // Every cell, or every cell of each square of shrink × shrink cells, as one pixel.
    private static Texture2D Picture(SamplePattern pattern, int shrink)
    {
        var side = pattern.Width / shrink;
        var texture = new Texture2D(side, side, TextureFormat.RGB24);
        var pixels = new Color32[side * side];
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
                pixels[x + y * side] = pattern.Palette[pattern.Cells[x * shrink + y * shrink * pattern.Width]] with { A = 255 };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
