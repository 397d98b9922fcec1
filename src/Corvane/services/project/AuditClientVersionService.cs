using Corvane.Engine;
using Corvane.UI;

namespace Corvane;

/// <summary>
/// Compares the running version with the current store's minimum and released versions at start-up: older
/// than the minimum holds start-up behind the hard update popup; older than the released one offers the
/// soft update, which either button lets pass.
/// </summary>
public class AuditClientVersionService : Service
{
    [InjectService]
    protected IPopupsManager? _popupsManager;

    public override void Load()
    {
        Log.Info("AuditClientVersionService Load", SceneObject);
        var project = ServiceLocator.Get<ProjectConfig>();
        if (project is null)
        {
            // Without the project settings there is no requirement to check.
            Log.Error("AuditClientVersionService: ProjectConfig is not loaded before the version check", this);
            ServiceLoadingComplete();
            return;
        }
        var app = Parse(Application.Version, "the app version");
        var minimum = Parse(project.VersionMinimum, "VersionMinimum");
        var released = Parse(project.VersionReleased, "VersionReleased");
        if (app is null)
        {
            ServiceLoadingComplete();
            return;
        }
        if (minimum is not null && app < minimum)
        {
            ShowUpdate(true);
            return;
        }
        if (released is not null && app < released)
        {
            ShowUpdate(false);
            return;
        }
        ServiceLoadingComplete();
    }

    // A dotted version of two to four whole parts; a bad text (one typo in a remote value) is no requirement
    // rather than a start-up that never ends.
    private Version? Parse(string text, string what)
    {
        if (Version.TryParse(text, out var version))
            return version;
        Log.Error("AuditClientVersionService: " + what + " '" + text + "' is not a version of two to four numbers; it is not checked", this);
        return null;
    }

    private void ShowUpdate(bool isHardUpdate)
    {
        var popups = _popupsManager ?? ServiceLocator.Get<IPopupsManager>();
        popups?.ShowPopupAsync<UpdateClientVersionPopup>(POPUP.Update, PopupShow.STACK, p => p.Init(isHardUpdate, ServiceLoadingComplete), (object?)null)
            .Forget(this);
    }
}
