using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>Format constants, the pattern's file names and the field shader's property names.</summary>
public static class StichConstants
{
    public const int FormatVersion = 1;
    public const int PreviewTextureSize = 512;
    public const int PreviewLocalTextureSize = 512;
    public const int DigitsTextureRow = 6;

    /// <summary>
    /// The colours a player can tell apart: the field and the palette bar draw one number glyph a colour from the
    /// digit atlas, and past its cells the numbers repeat or are missing.
    /// </summary>
    public const int NumberedColours = DigitsTextureRow * DigitsTextureRow;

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

    // Shader property ids of the field's material.
    public static readonly int PatternWidth = Shader.PropertyToID("_PatternWidth");
    public static readonly int MainTex = Shader.PropertyToID("_MainTex");
    public static readonly int OriginalTex = Shader.PropertyToID("_OriginalTex");
    public static readonly int ProgressTex = Shader.PropertyToID("_ProgressTex");
    public static readonly int DigitsMapTex = Shader.PropertyToID("_DigitsMapTex");
    public static readonly int PreviewMode = Shader.PropertyToID("_PreviewMode");
    public static readonly int KeepPreviewRows = Shader.PropertyToID("_KeepPreviewRows");
    public static readonly int OneColorPreview = Shader.PropertyToID("_OneColorPreview");
    public static readonly int HideNumbers = Shader.PropertyToID("_HideNumbers");
    public static readonly int HideCells = Shader.PropertyToID("_HideCells");
    public static readonly int CutBackground = Shader.PropertyToID("_CutBackground");
    public static readonly int BackgroundColor = Shader.PropertyToID("_BackgroundColor");
    public static readonly int DigitsAlpha = Shader.PropertyToID("_DigitsAlpha");
    public static readonly int ImageAlpha = Shader.PropertyToID("_ImageAlpha");
    public static readonly int ProgressMode = Shader.PropertyToID("_ProgressMode");
    public static readonly int CurrentColorRedKey = Shader.PropertyToID("_CurrentColorRedKey");
    public static readonly int CurrentColorGreenKey = Shader.PropertyToID("_CurrentColorGreenKey");
    public static readonly int CurrentColor = Shader.PropertyToID("_CurrentColor");
    public static readonly int ActiveColorKey = Shader.PropertyToID("_ActiveColorKey");
    public static readonly int TimeCurrent = Shader.PropertyToID("_TimeCurrent");
    public static readonly int TimeColoringStart = Shader.PropertyToID("_TimeColoringStart");
    public static readonly int TimeColoringLenght = Shader.PropertyToID("_TimeColoringLenght");
    public static readonly int ColoringStartCoord = Shader.PropertyToID("_ColoringStartCoord");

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
