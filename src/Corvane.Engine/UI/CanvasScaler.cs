using System.Numerics;

namespace Corvane.Engine.UI;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
    ConstantPhysicalSize,
}

public enum ScreenMatchMode
{
    MatchWidthOrHeight,
    Expand,
    Shrink,
}

/// <summary>Sets the scale factor of the root canvas on the same object from the screen.</summary>
public sealed class CanvasScaler : SceneComponent, ITemplateCopy
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, values between blend them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Dots per inch the canvas is designed for in the physical-size mode (points: 72).</summary>
    public float TargetDpi { get; set; } = 72f;

    /// <summary>The dpi assumed when the screen reports none.</summary>
    public float FallbackScreenDpi { get; set; } = 96f;

    void ITemplateCopy.CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        var to = (CanvasScaler)copy;
        to.UiScaleMode = UiScaleMode;
        to.ScaleFactor = ScaleFactor;
        to.ReferenceResolution = ReferenceResolution;
        to.ScreenMatchMode = ScreenMatchMode;
        to.MatchWidthOrHeight = MatchWidthOrHeight;
        to.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
        to.TargetDpi = TargetDpi;
        to.FallbackScreenDpi = FallbackScreenDpi;
    }

    internal float ComputeScaleFactor(ScreenState screen)
    {
        var factor = UiScaleMode switch
        {
            ScaleMode.ScaleWithScreenSize => ScaleWithScreenSize(screen.Width, screen.Height),
            ScaleMode.ConstantPhysicalSize => (screen.Dpi > 0 ? screen.Dpi : FallbackScreenDpi) / TargetDpi,
            _ => ScaleFactor,
        };
        return factor > 0 && float.IsFinite(factor) ? factor : 1f;
    }

    private float ScaleWithScreenSize(int width, int height)
    {
        var rx = width / ReferenceResolution.X;
        var ry = height / ReferenceResolution.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rx, ry),
            ScreenMatchMode.Shrink => MathF.Max(rx, ry),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(rx), MathF.Log2(ry), Math.Clamp(MatchWidthOrHeight, 0, 1))),
        };
    }
}
