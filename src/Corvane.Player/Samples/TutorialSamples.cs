using System.Text;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Player.Samples;

/// <summary>
/// The first-start tutorial's pattern, a flower, and its prepared progress: every cell stitched except the
/// centre cell of the one-cell step, the leaf row of the group step and the patch of ground the booster clears.
/// </summary>
internal static class TutorialSamples
{
    public const string PatternId = "tutorial_flower";
    public const string ResourceFolder = "Tutorials/FirstStart";

    /// <summary>The cell of the zoom and one-cell steps: the flower's centre.</summary>
    public static readonly Vector2Int ZoomPixel = new(8, 10);

    /// <summary>The first cell of the leaf row (four cells to the right) of the group step.</summary>
    public static readonly Vector2Int LinePixel = new(3, 5);

    /// <summary>The centre of the 3 × 3 patch of ground the booster clears.</summary>
    public static readonly Vector2Int BoosterPixel = new(8, 1);

    // Rows from the top: '.' sky, 'p' petals, 'y' the centre, 'g' stem and leaf, 'b' ground.
    private static readonly string[] Rows =
    [
        "................",
        "................",
        "......pppp......",
        ".....pppppp.....",
        "....ppppyppp....",
        "....pppyyypp....",
        "....ppppyppp....",
        ".....pppppp.....",
        "......pppp......",
        "........g.......",
        "...gggg.g.......",
        "........g.......",
        "........g.......",
        "bbbbbbbbbbbbbbbb",
        "bbbbbbbbbbbbbbbb",
        "bbbbbbbbbbbbbbbb",
    ];

    /// <summary>16 × 16: a flower on a meadow under the sky.</summary>
    public static SamplePattern Pattern()
    {
        var c = new PixelCanvas(16, 0);
        for (var top = 0; top < 16; top++)
            for (var x = 0; x < 16; x++)
                c.Set(x, top, Rows[top][x] switch
                {
                    'p' => 1,
                    'y' => 2,
                    'g' => 3,
                    'b' => 4,
                    _ => 0,
                });
        return new SamplePattern(PatternId, c.Width, [new(150, 205, 240), new(235, 110, 160), new(250, 210, 40), new(70, 160, 60), new(130, 85, 50)], c.Cells());
    }

    /// <summary>The cells left for the player, bottom row first: what the skip stitches.</summary>
    public static IReadOnlyList<int> OpenCells(int width)
    {
        var open = new SortedSet<int> { ZoomPixel.X + ZoomPixel.Y * width };
        for (var x = 0; x < 4; x++)
            open.Add(LinePixel.X + x + LinePixel.Y * width);
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
                open.Add(BoosterPixel.X + dx + (BoosterPixel.Y + dy) * width);
        return [.. open];
    }

    /// <summary>
    /// The prepared "manifest", "progressmeta" and "progress.png", made from the package the packager wrote (its
    /// manifest and meta), so the record and picture match the packaged grid.
    /// </summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> Prepared(string packageFolder)
    {
        var meta = JsonRecords.FromJson<PatternMetaData>(File.ReadAllText(Path.Combine(packageFolder, StichConstants.Meta)))
            ?? throw new InvalidDataException("the tutorial package has no readable meta");
        var manifest = new ContentManifest();
        JsonRecords.Overwrite(File.ReadAllText(Path.Combine(packageFolder, ContentAppConstants.FileManifest)), manifest);
        manifest.AddFileToList(new FileProperties(StichConstants.TextureProgress, FileFormat.Texture, DownloadPriority.Critical, true));
        manifest.AddFileToList(new FileProperties(StichConstants.ProgressMeta, FileFormat.Binary, DownloadPriority.Critical, true));

        var open = OpenCells(meta.Width).ToHashSet();
        var progress = new PatternProgressMetaData();
        progress.Init(meta);
        var picture = new Texture2D(meta.Width, meta.Width, TextureFormat.RGB24);
        try
        {
            for (var cell = 0; cell < meta.CellCount; cell++)
            {
                if (open.Contains(cell))
                    continue;
                progress.AddColoredPixel(cell);
                picture.SetPixel32(cell % meta.Width, cell / meta.Width, meta.GetPixelColor(cell) with { A = 255 });
            }
            picture.Apply();
            return
            [
                (ContentAppConstants.FileManifest, Encoding.UTF8.GetBytes(manifest.ToJson())),
                (StichConstants.ProgressMeta, progress.ToUtf8()),
                ("progress.png", picture.EncodeToPNG()),
            ];
        }
        finally
        {
            EngineObject.DestroyImmediate(picture);
        }
    }

    /// <summary>Writes the prepared files into <paramref name="folder"/>; gives the files written.</summary>
    public static IReadOnlyList<string> WritePrepared(string packageFolder, string folder)
    {
        // Read whole before the folder is made: a package that cannot be read writes nothing.
        var prepared = Prepared(packageFolder);
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var (name, bytes) in prepared)
        {
            var file = Path.Combine(folder, name);
            File.WriteAllBytes(file, bytes);
            written.Add(file);
        }
        return written;
    }
}
