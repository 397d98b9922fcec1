using Corvane.Engine;
using Corvane.UI;

namespace Corvane;

/// <summary>Shows the active scene's name in the text on its own object.</summary>
public class SceneNameText : SceneComponent
{
    protected override void OnFirstFrame()
    {
        if (GetComponent<UniversalText>() is { } text)
            text.text = SceneManager.ActiveScene.Name;
    }
}
