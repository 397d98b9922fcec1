using System.Text;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.ContentApp;

/// <summary>
/// What makes a pattern package playable, one rule for the game's loader and for the content tools that make and
/// upload packages: a manifest that lists "meta" and "content.jpg" as critical and only plain names; a square grid
/// within <see cref="PatternMetaData.MaxSide"/> (sizes in 64 bits); a content picture of the grid's shape and a
/// square preview, each within the loader's side cap; every file within the loader's byte cap for its kind. Square
/// shapes stay square whatever turn a picture's orientation tag asks for, so the shape rule holds either way.
/// </summary>
public static class PlayablePackage
{
    /// <summary>The files a pattern cannot be shown without; the manifest lists both as critical.</summary>
    public static readonly IReadOnlyList<string> RequiredFiles = [StichConstants.Meta, StichConstants.TextureOriginal];

    /// <summary>Why a content picture of this size cannot show the grid, or null when it can.</summary>
    public static string? FindContentPictureProblem(int width, int height, PatternMetaData grid, WebFilesLoaderConfig? limits)
    {
        if (FindSideProblem(width, height, limits) is { } side)
            return side;
        return HasGridShape(width, height, grid) ? null : $"{width}x{height}, not the shape of the {grid.Width}x{grid.Height} grid";
    }

    /// <summary>Taps find their cell by the picture's place on the field: it must have the grid's shape.</summary>
    public static bool HasGridShape(int width, int height, PatternMetaData grid) => (long)width * grid.Height == (long)height * grid.Width;

    /// <summary>Why a preview of this size cannot go on a catalog tile, or null when it can.</summary>
    public static string? FindPreviewProblem(int width, int height, WebFilesLoaderConfig? limits)
    {
        if (FindSideProblem(width, height, limits) is { } side)
            return side;
        return width == height ? null : $"{width}x{height}, not square";
    }

    /// <summary>The loader's byte cap for a package file: pictures one, every other file another; 0 for none.</summary>
    public static long ByteCap(string fileName, WebFilesLoaderConfig? limits)
    {
        limits ??= new WebFilesLoaderConfig();
        return IsPicture(fileName) ? limits.MaxTextureBytes : limits.MaxFileBytes;
    }

    public static string? FindBytesProblem(string fileName, long length, WebFilesLoaderConfig? limits)
    {
        var cap = ByteCap(fileName, limits);
        return cap > 0 && length > cap ? $"{fileName} is {length} bytes, over the game's {cap}-byte cap" : null;
    }

    /// <summary>
    /// Why a whole package (its files by name) would not play, or null when it would; <paramref name="listed"/> gets
    /// the names the manifest lists, the manifest itself last, which are the only files of the package.
    /// </summary>
    public static string? FindProblem(IReadOnlyDictionary<string, byte[]> files, WebFilesLoaderConfig? limits, out IReadOnlyList<string> listed)
    {
        listed = [];
        if (!files.TryGetValue(ContentAppConstants.FileManifest, out var manifestBytes))
            return "it has no " + ContentAppConstants.FileManifest;
        foreach (var (name, bytes) in files)
            if (FindBytesProblem(name, bytes.LongLength, limits) is { } size)
                return size;
        var manifest = new ContentManifest(0);
        try
        {
            JsonRecords.Overwrite(Encoding.UTF8.GetString(manifestBytes), manifest);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return "its manifest cannot be read: " + e.Message;
        }
        var names = new List<string>();
        foreach (var entry in manifest.FilesList)
        {
            if (entry is null || !PackageNames.IsPlainSegment(entry.FileName) || entry.FileName == ContentAppConstants.FileManifest)
                return "its manifest lists \"" + Printable.Escape(entry?.FileName) + "\", which is not a file name of a package";
            if (!files.ContainsKey(entry.FileName))
                return "its manifest lists " + Printable.Escape(entry.FileName) + ", which the package does not hold";
            if (!names.Contains(entry.FileName))
                names.Add(entry.FileName);
        }
        foreach (var name in RequiredFiles)
            if (!manifest.FilesList.Any(f => f.FileName == name && f.Priority == DownloadPriority.Critical))
                return "its manifest does not list the critical file " + name;

        PatternMetaData? grid;
        try
        {
            grid = JsonRecords.FromJson<PatternMetaData>(Encoding.UTF8.GetString(files[StichConstants.Meta]));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return "its meta cannot be read: " + e.Message;
        }
        if (grid is null)
            return "its meta is not a record";
        if (grid.FindProblem() is { } gridProblem)
            return "the game cannot play it: " + gridProblem;
        if (Texture2D.ReadImageSize(files[StichConstants.TextureOriginal]) is not { } picture)
            return StichConstants.TextureOriginal + " is not a PNG or JPEG picture";
        if (FindContentPictureProblem(picture.Width, picture.Height, grid, limits) is { } pictureProblem)
            return StichConstants.TextureOriginal + " is " + pictureProblem;
        if (files.TryGetValue(ContentAppConstants.FilePreview, out var previewBytes))
        {
            if (Texture2D.ReadImageSize(previewBytes) is not { } preview)
                return ContentAppConstants.FilePreview + " is not a PNG or JPEG picture";
            if (FindPreviewProblem(preview.Width, preview.Height, limits) is { } previewProblem)
                return ContentAppConstants.FilePreview + " is " + previewProblem;
            if (!names.Contains(ContentAppConstants.FilePreview))
                names.Add(ContentAppConstants.FilePreview);
        }
        names.Add(ContentAppConstants.FileManifest);
        listed = names;
        return null;
    }

    private static string? FindSideProblem(int width, int height, WebFilesLoaderConfig? limits)
    {
        var side = (limits ?? new WebFilesLoaderConfig()).MaxTextureSide;
        return side > 0 && (width > side || height > side) ? $"{width}x{height}, over the game's {side}-pixel cap" : null;
    }

    private static bool IsPicture(string fileName) =>
        fileName.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
}
