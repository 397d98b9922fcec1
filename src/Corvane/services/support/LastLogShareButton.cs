/*
 * Polls for the IDevDebugLogHandler after creation, then shows the button only if that handler
 * reports a previous log; a click shares the file. Outside development builds and the editor the
 * button is hidden at once.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Support;

/// <summary>In development builds, shares the previous session's file log through the native share sheet.</summary>
public class LastLogShareButton : ButtonClickListener
{
    private IDevDebugLogHandler? _logHandler;

    protected override void OnCreated()
    {
        if (Platform.IsDevelopmentBuild || Platform.IsEditor)
            StartRoutine(FindHandler());
        else
            SceneObject.SetActive(false);
    }

    private IEnumerator FindHandler()
    {
        // The handler may be bound after this button is created, so the lookup repeats once a
        // frame.
        while ((_logHandler = ServiceLocator.Get<IDevDebugLogHandler>()) is null)
            yield return Wait.NextFrame;
        SceneObject.SetActive(_logHandler.IsLastLogAvailable);
    }

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        if (_logHandler is null)
        {
            Log.Error("_logHandler is null", this);
            return;
        }
        // Read at click time, because the handler's answer changes once it has moved the old file
        // aside.
        var path = _logHandler.LastLogPathCombined;
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("Can't get file path for log!", this);
            return;
        }
        ShareSheet.Share(null, [path]);
    }
}
