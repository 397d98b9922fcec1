using Corvane.Engine;
using Corvane.UI;

namespace Corvane.ContentApp;

/// <summary>A button of the editor that takes the editor service from the registry each time it is enabled.</summary>
public abstract class EditorServiceButton : ButtonClickListener
{
    protected ContentEditorService? Editor { get; private set; }

    protected IPopupsManager? Popups { get; private set; }

    protected override void OnEnabled()
    {
        Editor = ServiceLocator.Get<ContentEditorService>();
        Popups = ServiceLocator.Get<IPopupsManager>(withoutWarnings: true);
    }

    /// <summary>Shows the progress popup and hands its callbacks to the batch the button starts.</summary>
    protected void WithProgressPopup(Action<PopupProgress> start) =>
        Popups?.ShowPopupAsync<PopupProgress>(POPUP.PopupProgress, PopupShow.STACK, start).Forget(this);
}

public class EditorBackToCatalogButton : EditorServiceButton
{
    protected override void OnButtonClick()
    {
        Editor?.ClearMemory();
        Editor?.LoadCatalogScene();
    }
}

public class EditorBackToEditButton : EditorServiceButton
{
    protected override void OnButtonClick() => Editor?.LoadEditScene();
}

/// <summary>Opens the test scene on the pattern packed from the catalog (it packs nothing itself).</summary>
public class EditorPackageAndTestButton : EditorServiceButton
{
    protected override void OnButtonClick() => Editor?.LoadTestScene();
}

public class EditorPackageAllButton : EditorServiceButton
{
    protected override void OnButtonClick() => WithProgressPopup(p =>
        Editor?.PackAllContent(p.ProgressCallback, p.CompleteCallback, p.FailCallback, new CancellationTokenSource()));
}

public class EditorUploadAllToFtpButton : EditorServiceButton
{
    protected override void OnButtonClick() => WithProgressPopup(p =>
        Editor?.UploadPackagesToFtp(Editor.ContentList, p.ProgressCallback, p.CompleteCallback, p.FailCallback).Forget(this));
}

public class EditorUploadToFtpButton : EditorServiceButton
{
    protected override void OnButtonClick() => WithProgressPopup(p =>
        Editor?.UploadPackagesToFtp([Editor.CurrentContent], p.ProgressCallback, p.CompleteCallback, p.FailCallback).Forget(this));
}

/// <summary>Opens the source content folder: with the system's handler on a desktop, as a "file://" address elsewhere.</summary>
public class EditorOpenRootFolderButton : ButtonClickListener
{
    protected override void OnButtonClick()
    {
        var folder = ContentAppConstants.ContentFolder;
        Log.Info("EditorOpenRootFolderButton " + folder, this);
        ExternalUrls.Open(Platform.IsEditor || Platform.Current == RuntimePlatform.OSXPlayer ? folder : "file://" + folder);
    }
}
