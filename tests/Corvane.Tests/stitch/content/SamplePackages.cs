using Corvane.Engine;
using Corvane.Player.Samples;
using Corvane.Stitch;

namespace Corvane.Tests.Stitch.Content;

/// <summary>The bundled heart as the packager must read it from its pixel art: palette in order of first appearance, background last.</summary>
internal static class SamplePackages
{
    public const string HeartId = "sample_heart";


    public static PatternMetaData Heart()
    {
        const int size = 16;
        var pixels = new int[size * size];
        for (var row = 0; row < size; row++)
            for (var x = 0; x < size; x++)
                pixels[x + (size - 1 - row) * size] = SamplePatterns.HeartRows[row][x] switch
                {
                    'o' => 0,
                    'r' => 1,
                    'h' => 2,
                    _ => 3,
                };
        return new PatternMetaData(pixels,
            [new Color32(120, 16, 36), new Color32(214, 38, 62), new Color32(250, 160, 178), new Color32(255, 255, 255, 1)],
            size, size, StichConstants.FormatVersion, PatternFormatType.PixelPerfect);
    }

    /// <summary>The repository's bundled content folder, found from the test's own folder.</summary>
    public static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvane.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("Corvane.slnx not found above " + AppContext.BaseDirectory);
    }
}
