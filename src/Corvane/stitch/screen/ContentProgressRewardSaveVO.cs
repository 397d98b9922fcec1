namespace Corvane.Stitch;

/// <summary>The stage chests already given, per pattern: written in the same save as what they gave.</summary>
public sealed class ContentProgressRewardSaveVO
{
    public List<PatternStagesGiven> Patterns = [];
}

/// <summary>How many of a pattern's stages (counted from the first) have had their chest given.</summary>
public sealed class PatternStagesGiven
{
    public string PatternId = "";
    public int StagesGiven;
}
