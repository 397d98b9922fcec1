/*
 * Listens to the scene manager's change event from the first frame until destruction and sends the
 * active scene's name with each change.
 */
using System.Collections;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Analytics;

/// <summary>Reports every change of the active scene.</summary>
public class SceneTracker : SceneComponent
{
    private bool _subscribed;

    protected override void OnFirstFrame()
    {
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        // The event is static, so a handler left on it would keep this object alive and reporting.
        if (_subscribed)
            SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
    }

    private void OnActiveSceneChanged(Scene previous, Scene current) =>
        Trackers.Analytics()?.CustomEvent("cv_scene_changed", 0, new Dictionary<string, object> { ["pr_content_id"] = SceneManager.ActiveScene.Name });
}
