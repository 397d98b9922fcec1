/*
 * Connects the Button on its object to the manager's restore call in the editor and in iPhone and
 * macOS players, and deactivates the object on other platforms.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.IAP;

/// <summary>The restore button of Apple platforms; it hides itself elsewhere.</summary>
public class IAPRestorePurchasesButton : SceneComponent
{
    protected override void OnFirstFrame()
    {
        if (!(Platform.IsEditor || Platform.Current is RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXPlayer))
        {
            SceneObject.SetActive(false);
            return;
        }
        // The manager is looked up at each click, so a click without one does nothing.
        GetComponent<Button>()?.OnClick.AddListener(() => ServiceLocator.Get<IIapManager>()?.RestorePurchases());
    }
}
