using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Tests.Stitch.Content;

/// <summary>
/// Writes pattern packages as the content tools publish them: "manifest" (content.jpg and meta, both critical),
/// "meta", "content.jpg" (JPEG quality 75, 4 pixels a cell) and "preview.jpg" (JPEG quality 30).
/// </summary>
internal static class PackageFixture
{
    public const int PixelsPerCell = 4;

    /// <summary>A 4 × 4 pattern of three colours whose last entry is a cut background.</summary>
    public static PatternMetaData Small() => TestPatterns.Meta(4,
        [2, 0, 0, 2,
         0, 1, 1, 0,
         0, 1, 1, 0,
         2, 0, 0, 2],
        TestPatterns.Red, TestPatterns.Blue, TestPatterns.CutBackground);

    public static string Manifest(int? version = 1)
    {
        // The published manifest, as the bundled samples are written, with the version a test asks for.
        var json = StichContentPackager.PackageManifest(version ?? 0).ToJson();
        return version is null ? json.Replace("\"_version\":0,", "", StringComparison.Ordinal) : json;
    }

    /// <summary>The picture of a pattern: each cell a block of its colour, the background white.</summary>
    public static Texture2D Picture(PatternMetaData meta)
    {
        var size = meta.Width * PixelsPerCell;
        var picture = new Texture2D(size, size, TextureFormat.RGB24);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var colour = meta.GetPixelColor(x / PixelsPerCell, y / PixelsPerCell);
                picture.SetPixel32(x, y, colour.A == 1 ? Color32.White : colour);
            }
        picture.Apply();
        return picture;
    }

    /// <summary>The package's files by name.</summary>
    public static Dictionary<string, byte[]> Files(PatternMetaData meta, string? manifest = null)
    {
        var picture = Picture(meta);
        var files = new Dictionary<string, byte[]>
        {
            [ContentAppConstants.FileManifest] = TestPatterns.Bytes(manifest ?? Manifest()),
            [StichConstants.Meta] = TestPatterns.Bytes(meta.ToJson()),
            [StichConstants.TextureOriginal] = picture.EncodeToJPG(75),
            [ContentAppConstants.FilePreview] = picture.EncodeToJPG(30),
        };
        EngineObject.DestroyImmediate(picture);
        return files;
    }

    public static void Write(string folder, Dictionary<string, byte[]> files)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in files)
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
    }
}
