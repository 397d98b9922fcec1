namespace Corvane.Engine.UI;

public enum ShownContent
{
    /// <summary>A picture: the area is never one colour throughout.</summary>
    Picture,

    /// <summary>A cell that tells what it is: a picture in it, or a text with a word.</summary>
    IconOrWord,
}

/// <summary>
/// Marks an area of a template that a player must see something in while it is shown: the layout check reads
/// the screen there and finds it blank when it is not.
/// </summary>
public sealed class MustShow : SceneComponent
{
    public ShownContent Content = ShownContent.Picture;
}
