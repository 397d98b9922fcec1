using System.Text;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Tests.Stitch;

/// <summary>Small patterns made in memory the way the loader fills them.</summary>
internal static class TestPatterns
{
    public static readonly Color32 Red = new(200, 30, 30);
    public static readonly Color32 Blue = new(30, 30, 200);
    public static readonly Color32 Green = new(30, 200, 30);
    public static readonly Color32 CutBackground = new(250, 250, 240, 1);

    public static FileProperties MetaEntry() => new(StichConstants.Meta, FileFormat.Binary, DownloadPriority.Critical, false);

    public static FileProperties ProgressMetaEntry() => new(StichConstants.ProgressMeta, FileFormat.Binary, DownloadPriority.Critical, true);

    public static PatternMetaData Meta(int width, int[] pixels, params Color32[] palette) =>
        new(pixels, palette, width, width, StichConstants.FormatVersion, PatternFormatType.Default);

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A pattern holding "meta" (and "progressmeta" when given), not initialised.</summary>
    public static Pattern Make(string metaJson, string? progressJson = null, string id = "p1")
    {
        var pattern = new Pattern(id);
        pattern.OverrideManifest(new ContentManifest(1));
        pattern.AddBinaryToContent(Bytes(metaJson), MetaEntry());
        if (progressJson is not null)
            pattern.AddBinaryToContent(Bytes(progressJson), ProgressMetaEntry());
        return pattern;
    }

    public static Pattern Make(PatternMetaData meta, string? progressJson = null, string id = "p1") =>
        Make(meta.ToJson(), progressJson, id);

    /// <summary>
    /// A stored "progressmeta" with its sticker list replaced by <paramref name="count"/> stickers of template "a",
    /// written compact (about 147 bytes each) or spread out as an editor would (about 190).
    /// </summary>
    public static byte[] WithStickers(byte[] progress, int count, bool spread = false)
    {
        var text = Encoding.UTF8.GetString(progress);
        const string Empty = "\"_stickers\":[]}";
        if (!text.EndsWith(Empty, StringComparison.Ordinal))
            throw new ArgumentException("not a record as the game writes it", nameof(progress));
        var gap = spread ? "\n      " : "";
        var sb = new StringBuilder(text, 0, text.Length - 2, 256 + count * 200);
        for (var i = 0; i < count; i++)
            sb.Append(i == 0 ? "" : ",").Append(gap)
                .Append("{\"Name\":\"a\",\"SiblingIndex\":").Append(count - 1 - i).Append(",").Append(gap)
                .Append("\"Size\":{\"x\":40,\"y\":40},\"Position\":{\"x\":").Append(i % 500).Append(",\"y\":").Append(i / 500).Append(",\"z\":0},").Append(gap)
                .Append("\"Scale\":{\"x\":1,\"y\":1,\"z\":1},\"Rotate\":{\"x\":0,\"y\":0,\"z\":0}}");
        return Bytes(sb.Append("]}").ToString());
    }

    /// <summary>2x2: red, red / blue, background (cut).</summary>
    public static PatternMetaData TwoByTwoCut() => Meta(2, [0, 0, 1, 2], Red, Blue, CutBackground);
}
