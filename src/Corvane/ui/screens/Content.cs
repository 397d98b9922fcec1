using Corvane.Engine;

namespace Corvane.UI;

/// <summary>The content part of a screen, popup or page: it receives the show data.</summary>
public class Content : SceneComponent
{
    public virtual void Show(object? data)
    {
    }

    public virtual void Refresh()
    {
    }
}
