namespace Corvane.Stitch;

/// <summary>Format constants, the pattern's file names and the field shader's property names.</summary>
public static class StichConstants
{
    public const int FormatVersion = 1;
    public const int PreviewTextureSize = 512;
    public const int PreviewLocalTextureSize = 512;
    public const int DigitsTextureRow = 6;

    // The content tools' source folder.
    public const string TextureSourceFile = "content.jpg";
    public const string TexturePixelPerfectSourceFile = "content.png";
    public const string TextureBackgroundSourceFile = "bg.jpg";
    public const string MetaSourceFile = "meta";

    // A pattern item's files.
    public const string TextureOriginal = "content.jpg";
    public const string Meta = "meta";
    public const string TextureProgress = "progress.png";
    public const string ProgressMeta = "progressmeta";

    public enum AnalyticsProperties
    {
        pr_tutorial_on_first_start = 0,
        pr_booster = 1,
    }

    public enum AnalyticsEvents
    {
        cv_use_booster = 0,
    }
}
