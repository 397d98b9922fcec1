/*
 * Checks the pattern's files one at a time and then turns them into live records. IsFileUsable
 * parses and judges a file, leaving parsed records in two fields; Init takes those, or parses the
 * bytes itself, and sets MetaData before ProgressMetaData, which depends on it. The grid is kept
 * for the object's life, while progress is replaced at each Init that runs. FindUnfinishedProgress
 * applies the same parsers to bare bytes without an instance.
 */
using System.Text;
using System.Text.Json;
using Corvane.ContentApp;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// The game's content item: a square grid of cells with a palette ("meta"), the player's progress
/// ("progressmeta"), the picture "content.jpg" and the saved progress picture "progress.png".
/// </summary>
public class Pattern : Content
{
    private bool _inited;

    // Records parsed while the loader checked the files, kept so that "meta" is parsed once.
    private PatternMetaData? _checkedMeta;
    /// <summary>
    /// The byte array is kept beside its record so that TakeProgress can tell whether the file was
    /// replaced since the check.
    /// </summary>
    private (byte[] Source, PatternProgressMetaData Record)? _checkedProgress;

    public Pattern(string id)
        : base(id)
    {
    }

    /// <summary>
    /// Null until Init has run, despite its type; code that may run earlier has to test for it.
    /// </summary>
    public PatternMetaData MetaData { get; private set; } = null!;

    /// <summary>
    /// Each Init that runs assigns another record, so a reference held across a reinit goes stale.
    /// </summary>
    public PatternProgressMetaData ProgressMetaData { get; private set; } = null!;

    public string Category { get; set; } = "";

    public Texture2D? TextureOriginal => GetTexture(StichConstants.TextureOriginal);

    public Texture2D? TextureSavedProgress => GetTexture(StichConstants.TextureProgress);

    /// <summary>A pattern cannot be shown without its metadata and its picture.</summary>
    public override IReadOnlyList<string> RequiredFiles { get; } = [StichConstants.Meta, StichConstants.TextureOriginal];

    public override void Init(bool reinit)
    {
        if (_inited && !reinit)
            return;
        Log.Info($"Pattern : {ID} : Init : reinit={reinit}");
        base.Init(reinit);
        // A reinit keeps the grid already read. If this throws, _inited stays as it was, so a
        // failed first Init can be tried again.
        if (MetaData is null)
        {
            var meta = _checkedMeta ?? ReadMeta(out _) ?? throw new InvalidOperationException($"Pattern {ID} has no usable meta");
            _checkedMeta = null;
            MetaData = meta;
        }
        // Missing or unreadable progress starts the pattern from an empty record, whereas an
        // unusable meta throws.
        ProgressMetaData = TakeProgress() ?? new PatternProgressMetaData();
        ProgressMetaData.Init(MetaData);
        _inited = true;
        Log.Info("Pattern : " + ID + " : Init completed");
    }

    public override float GetProgress() => ProgressMetaData?.GetPixelsColoredPercent() ?? 0f;

    /// <summary>
    /// Judges four known files by content; any other file only has to be present. Parsed records
    /// are kept as a side effect.
    /// </summary>
    public override bool IsFileUsable(string fileName)
    {
        if (!ContainsFile(fileName))
            return false;
        string? problem = null;
        switch (fileName)
        {
            case StichConstants.Meta:
                _checkedMeta = ReadMeta(out problem);
                break;
            case StichConstants.ProgressMeta:
                // Files may be checked in any order, so the grid comes from the live record, the
                // checked one or a fresh parse.
                var meta = MetaData ?? _checkedMeta ?? ReadMeta(out _);
                if (meta is null)
                    return true; // judged with "meta"
                var bytes = GetBinary(fileName)!;
                var record = ReadProgress(bytes, meta, out problem);
                _checkedProgress = record is null ? null : (bytes, record);
                NoteStickersPastBound(record);
                break;
            case StichConstants.TextureProgress:
                var width = (MetaData ?? _checkedMeta ?? ReadMeta(out _))?.Width;
                var texture = GetTexture(fileName);
                // The saved progress picture holds one pixel per cell: a 100x100 grid takes only
                // 100x100. Without a usable meta there is no size to compare, and the file passes.
                if (width is { } w && (texture is null || texture.Width != w || texture.Height != w))
                    problem = texture is null ? "not a picture" : $"{texture.Width}x{texture.Height} for a {w}x{w} grid";
                break;
            case StichConstants.TextureOriginal:
                var grid = MetaData ?? _checkedMeta ?? ReadMeta(out _);
                var picture = GetTexture(fileName);
                // Only the proportions count here: a 100x100 grid takes 1000x1000 but not
                // 1000x900.
                if (picture is null)
                    problem = "not a picture";
                else if (grid is not null && !PlayablePackage.HasGridShape(picture.Width, picture.Height, grid))
                    problem = $"{picture.Width}x{picture.Height} does not have the shape of the {grid.Width}x{grid.Height} grid";
                break;
        }
        if (problem is null)
            return true;
        Log.Error("Pattern : " + ID + " : " + fileName + " is unusable : " + problem);
        return false;
    }

    /// <summary>An oversized "progressmeta" keeps its cells and minutes and drops its stickers.</summary>
    public override byte[]? ShrinkOversizedFile(string fileName, byte[] bytes, long cap)
    {
        // Null means there is no smaller form to offer, which also covers progress that cannot be
        // parsed.
        if (fileName != StichConstants.ProgressMeta)
            return null;
        PatternProgressMetaData? record;
        try
        {
            record = PatternProgressMetaData.FromUtf8(bytes);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error("Pattern : " + ID + " : progressmeta is unusable : " + e.Message);
            return null;
        }
        if (record is null)
            return null;
        // The record is only parsed here, not checked against a grid.
        record.DropStickers();
        Log.Warning($"Pattern : {ID} : progressmeta is {bytes.Length} bytes, over the loader's cap of {cap} : its {record.StickersDropped} stickers are dropped");
        return record.ToUtf8();
    }

    private PatternMetaData? ReadMeta(out string? problem) => ParseMeta(GetBinary(StichConstants.Meta), out problem);

    /// <summary>
    /// Whether stored "meta" and "progressmeta" bytes hold a pattern with every cell stitched; the reason
    /// when they do not (missing, unreadable or unfinished).
    /// </summary>
    public static string? FindUnfinishedProgress(byte[]? meta, byte[]? progress)
    {
        // Null is the good answer: each step returns its own reason, and the grid comes first
        // because progress is judged against it.
        var grid = ParseMeta(meta, out var problem);
        if (grid is null)
            return "meta is unusable: " + problem;
        if (progress is null)
            return "no progressmeta";
        var record = ReadProgress(progress, grid, out problem);
        if (record is null)
            return "progressmeta is unusable: " + problem;
        // The record is bound to its grid before it is asked about cells, as in the instance's
        // Init. With 90 entries in the history and 100 cells, the reason reads "90 of 100 cells
        // stitched".
        record.Init(grid);
        return record.IsAllSegmentsColored() ? null : $"{record.PixelsColoredHistory.Count} of {grid.CellCount} cells stitched";
    }

    /// <summary>
    /// Returns a record exactly when problem is null. Only exceptions that stand for bad content
    /// become a problem; others pass through.
    /// </summary>
    private static PatternMetaData? ParseMeta(byte[]? bytes, out string? problem)
    {
        if (bytes is null)
        {
            problem = "missing";
            return null;
        }
        try
        {
            // A fresh record read by field name: keys it lacks keep their defaults, keys it does not know are skipped.
            var meta = JsonRecords.FromJson<PatternMetaData>(Encoding.UTF8.GetString(bytes));
            if (meta is null)
            {
                problem = "not a record";
                return null;
            }
            problem = meta.FindProblem();
            if (problem is not null)
                return null;
            // Runs only after FindProblem has accepted the values, so a refused grid is not
            // initialised.
            meta.Init();
            return meta;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The returned record has been checked against the grid but not initialised; the caller must
    /// call Init on it before use.
    /// </summary>
    private static PatternProgressMetaData? ReadProgress(byte[] bytes, PatternMetaData meta, out string? problem)
    {
        try
        {
            var record = PatternProgressMetaData.FromUtf8(bytes);
            if (record is null)
            {
                problem = "not a record";
                return null;
            }
            problem = record.FindProblem(meta);
            return problem is null ? record : null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    // The progress of the current "progressmeta", read again at every Init that runs.
    private PatternProgressMetaData? TakeProgress()
    {
        var bytes = GetBinary(StichConstants.ProgressMeta);
        var checkedProgress = _checkedProgress;
        // Cleared on each path, so a checked record is handed out once and a later reinit parses
        // the bytes again instead of sharing the live record.
        _checkedProgress = null;
        if (bytes is null)
            return null;
        // Compares the array itself, not its content: a replaced file is parsed again even if its
        // bytes are equal.
        if (checkedProgress is { } c && ReferenceEquals(c.Source, bytes))
            return c.Record;
        var record = ReadProgress(bytes, MetaData, out var problem);
        if (record is null)
            Log.Error("Pattern : " + ID + " : progressmeta is unusable : " + problem);
        // Only for a record parsed here; a reused one was already reported by IsFileUsable.
        NoteStickersPastBound(record);
        return record;
    }

    private void NoteStickersPastBound(PatternProgressMetaData? record)
    {
        // The pattern does not match null either, so callers may pass a failed read.
        if (record is { StickersDropped: > 0 })
            Log.Warning($"Pattern : {ID} : progressmeta holds {record.StickersDropped} stickers past the first {PatternProgressMetaData.MaxStickers} : they are dropped");
    }
}
