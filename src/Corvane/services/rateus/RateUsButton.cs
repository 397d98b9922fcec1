using Corvane.Analytics;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.RateUs;

/// <summary>
/// Asks the player to rate the game: the store's in-app review where it has one, else the store's review page.
/// Every press records the running version as rated.
/// </summary>
public class RateUsButton : ButtonClickListener
{
    private ProjectConfig? _projectConfig;

    public event Action? ClickedEvent;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _projectConfig = ServiceLocator.Get<ProjectConfig>();
    }

    /// <summary>What a click does, for callers that press the button themselves.</summary>
    public void Press() => OnButtonClick();

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        var store = StoreConstants.GetCurrentStore();
        switch (store)
        {
            case STORE.Appstore:
                NativeReviewRequest.RequestReview();
                break;
            case STORE.GooglePlay:
                // An async task rather than a routine: the popup holding the button may close before the flow ends.
                Review(SceneObject.Name).Forget(this);
                break;
            default:
                var link = StoreConstants.GetCurrentReviewAppLink((_projectConfig ?? ServiceLocator.Get<ProjectConfig>(true))?.AppID);
                if (!string.IsNullOrEmpty(link))
                    UrlUtils.OpenURL(link, "_blank");
                else
                    Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Store {0} has no app link", store), this);
                break;
        }
        Preferences.SetString(RateUsPromo.LAST_VERSION, Application.Version);
        Preferences.Save();
        ServiceLocator.Get<IAnalyticsManager>()?.CustomEvent("cv_rateus_completed", 0, null);
        ClickedEvent?.Invoke();
    }

    private async Task Review(string buttonName)
    {
        var manager = new ReviewManager();
        var request = manager.RequestReviewFlow();
        await Frames.WaitUntil(() => request.IsDone);
        if (request.Error != ReviewErrorCode.NoError || request.Result is null)
        {
            Log.Error("RateUsButton on " + buttonName + " error with request review info.\n" + request.Error, this);
            return;
        }
        var launch = manager.LaunchReviewFlow(request.Result);
        await Frames.WaitUntil(() => launch.IsDone);
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Log.Error("RateUsButton on " + buttonName + " error with launch review flow.\n" + launch.Error, this);
            return;
        }
        await Frames.NextFrame();
    }
}
