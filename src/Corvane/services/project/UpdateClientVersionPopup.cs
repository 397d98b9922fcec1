using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane;

/// <summary>The update popup: hard mode offers only the update control; soft mode lets either button continue.</summary>
public class UpdateClientVersionPopup : Popup
{
    public Button? _btnClose;
    public Button? _btnUpdate;

    public void Init(bool isHardUpdate, Action? callbackAction)
    {
        if (isHardUpdate)
        {
            _btnClose?.SceneObject.SetActive(false);
            return;
        }
        _btnUpdate?.OnClick.AddListener(() =>
        {
            callbackAction?.Invoke();
            ServiceLocator.Get<IPopupsManager>()?.CloseCurrentPopup();
        });
        _btnClose?.OnClick.AddListener(() => callbackAction?.Invoke());
    }
}

/// <summary>Opens the app's page in the current store.</summary>
public class UpdateVersionButton : ButtonClickListener
{
    private ProjectConfig? _projectConfig;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _projectConfig = ServiceLocator.Get<ProjectConfig>();
    }

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        var link = StoreConstants.GetCurrentStoreAppLink(_projectConfig?.AppID ?? "");
        if (!string.IsNullOrEmpty(link))
            UrlUtils.OpenURL(link);
        else
            Corvane.Engine.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Store {0} has no app link", StoreConstants.GetCurrentStore()), this);
    }
}

/// <summary>Shows "AppVersion: " and the running version, the label translated when localisation is there.</summary>
public class AppVersionText : UniversalText
{
    private ILocalisationManager? _localisationManager;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _localisationManager = ServiceLocator.Get<ILocalisationManager>(true);
        var label = _localisationManager?.GetTranslation("AppVersion") ?? "AppVersion";
        text = label + ": " + Corvane.Engine.Application.Version;
    }
}
