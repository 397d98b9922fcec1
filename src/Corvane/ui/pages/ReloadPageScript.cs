using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Rebuilds the page under it by running everyone's disable and enable hooks.</summary>
public class ReloadPageScript : SceneComponent
{
    public void ReloadShopPage()
    {
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }
}
