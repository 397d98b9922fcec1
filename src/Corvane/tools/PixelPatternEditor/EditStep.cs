using Corvane.Engine;

namespace Corvane.Stitch.PixelPatternEditor;

public enum EditStepType
{
    ReplaceColor = 0,
    RemoveColor = 1,
    AddMainColor = 2,
    RemoveMainColor = 3,
}

/// <summary>One action of an edit step.</summary>
public abstract class EditStep(EditStepType stepType)
{
    public EditStepType StepType = stepType;
}

/// <summary>One pixel changed colour.</summary>
public sealed class MergeColorStep(int pixelIndex, Color replacedColor, Color newColor) : EditStep(EditStepType.ReplaceColor)
{
    public int PixelIndex = pixelIndex;
    public Color ReplacedColor = replacedColor;
    public Color NewColor = newColor;
}

/// <summary>A colour became, or stopped being, a main colour.</summary>
public sealed class MainColorStep(EditStepType stepType, Color selectedMainColor) : EditStep(stepType)
{
    public Color SelectedMainColor = selectedMainColor;
}

/// <summary>A colour left the colour list from the index it had just before.</summary>
public sealed class RemoveColorStep(Color selectedMainColor, int listIndex) : EditStep(EditStepType.RemoveColor)
{
    public int ListIndex = listIndex;
    public Color SelectedMainColor = selectedMainColor;
}

public sealed class MergePixelData(int pixel, Color replacedColor, Color newColor)
{
    public int Pixel = pixel;
    public Color ReplacedColor = replacedColor;
    public Color NewColor = newColor;
}
