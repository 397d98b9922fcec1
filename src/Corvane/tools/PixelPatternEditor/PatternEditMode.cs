namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>What a left press on the picture does.</summary>
public enum PatternEditMode
{
    Default = 0,
    PickColor = 1,
    PickColorToMerge = 2,
    EditSinglePixels = 3,
}
