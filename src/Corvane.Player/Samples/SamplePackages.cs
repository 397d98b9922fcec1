/*
 * Turns sample patterns into package folders on disk, one folder per pattern, named by its id.
 * WriteAll passes each pattern to Write, which clears the pattern's folder, builds the four files
 * in memory and then writes them. The manifest and meta are JSON text, while the two JPEGs come
 * from the same Picture method at different sizes and qualities. No state is kept between calls,
 * so each package depends only on its pattern and the constants here.
 */
using System.Text;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Player.Samples;

/// <summary>
/// Packs sample patterns as the content tools publish them: "manifest" listing "content.jpg" and "meta",
/// the pixel-perfect "meta", the picture enlarged with hard cell edges, and a small "preview.jpg".
/// </summary>
internal static class SamplePackages
{
    public const string Folder = "patterns";
    public const int ContentSize = 512;
    public const int PreviewSize = 256;
    public const int ContentQuality = 75;
    public const int PreviewQuality = 30;

    /// <summary>Writes one package folder per pattern under <paramref name="folder"/>; gives the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder, IEnumerable<SamplePattern>? patterns = null)
    {
        var written = new List<string>();
        // A null argument means the bundled set, while an empty sequence writes nothing and gives
        // an empty list.
        foreach (var pattern in patterns ?? SamplePatterns.All)
            written.AddRange(Write(pattern, folder));
        return written;
    }

    public static IReadOnlyList<string> Write(SamplePattern pattern, string folder)
    {
        var package = Path.Combine(folder, pattern.Id);
        // An old package is removed whole, so a file that is no longer produced cannot linger
        // beside the new ones. Ids must therefore differ within a folder: a second pattern with
        // the same id would replace the first.
        if (Directory.Exists(package))
            Directory.Delete(package, recursive: true);
        Directory.CreateDirectory(package);
        var files = new List<(string Name, byte[] Bytes)>
        {
            (ContentAppConstants.FileManifest, Utf8(Manifest().ToJson())),
            (StichConstants.Meta, Utf8(Meta(pattern).ToJson())),
            (StichConstants.TextureOriginal, Picture(pattern, ContentSize).EncodeToJPG(ContentQuality)),
            (ContentAppConstants.FilePreview, Picture(pattern, PreviewSize).EncodeToJPG(PreviewQuality)),
        };
        var paths = new List<string>();
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(package, name);
            File.WriteAllBytes(path, bytes);
            paths.Add(path);
        }
        return paths;
    }

    /// <summary>
    /// The preview and the manifest itself are written to the package but not listed here. Passing
    /// another version changes the manifest only, as Meta keeps its own.
    /// </summary>
    public static ContentManifest Manifest(int version = StichConstants.FormatVersion)
    {
        var manifest = new ContentManifest(version);
        manifest.AddFileToList(new FileProperties(StichConstants.TextureOriginal, FileFormat.Texture, DownloadPriority.Critical, false));
        manifest.AddFileToList(new FileProperties(StichConstants.Meta, FileFormat.Binary, DownloadPriority.Critical, false));
        return manifest;
    }

    public static PatternMetaData Meta(SamplePattern pattern) =>
        new(pattern.Cells, pattern.Palette, pattern.Width, pattern.Width, StichConstants.FormatVersion, PatternFormatType.PixelPerfect);

    /// <summary>Every cell as a square of whole pixels, the largest that fits <paramref name="size"/>.</summary>
    public static Texture2D Picture(SamplePattern pattern, int size)
    {
        // Integer division keeps cells whole, so the side can fall short of the size: 48 cells at
        // 512 give scale 10 and side 480. A grid wider than the size stays at one pixel a cell, so
        // 512 cells at 256 give side 512.
        var scale = Math.Max(1, size / pattern.Width);
        var side = pattern.Width * scale;
        var texture = new Texture2D(side, side, TextureFormat.RGB24);
        var pixels = new Color32[side * side];
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                // Dividing by the scale maps a pixel back to its cell: with 48 cells and scale 10,
                // pixel (25, 13) reads cell 2 + 1 × 48 = 50. Cells and pixels both start at the
                // bottom row, so nothing is flipped.
                var color = pattern.Palette[pattern.Cells[x / scale + y / scale * pattern.Width]];
                pixels[x + y * side] = color with { A = 255 };
            }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static byte[] Utf8(string text) => new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
}
