/*
 * Resolves the load service on the first frame and lets its three events switch one scene object
 * on or off, until destruction removes the handlers again.
 */
using Corvane.ContentApp;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>Shows a busy indicator from the start of a content load until it completes or fails.</summary>
public class ContentLoadSpinner : SceneComponent
{
    [InjectService] public ContentLoadService? _contentLoadService;

    /// <summary>The object shown while loading; the component's own object when unset.</summary>
    [Serialized] public SceneObject? _spinnerObject;

    /// <summary>
    /// The instance the handlers were added to; the injected field is public and may change, and
    /// removal must reach the same object. Null means there is nothing to remove.
    /// </summary>
    private ContentLoadService? _subscribed;

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        _spinnerObject ??= SceneObject;
        // Runs before the service check, so the indicator stays hidden when no service is found.
        _spinnerObject.SetActive(false);
        if (_contentLoadService is null)
            return;
        _subscribed = _contentLoadService;
        _subscribed.ContentLoadStartedEvent += OnLoadStarted;
        _subscribed.ContentLoadCompletedEvent += OnLoadCompleted;
        _subscribed.ContentLoadFailedEvent += OnLoadFailed;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is null)
            return;
        _subscribed.ContentLoadStartedEvent -= OnLoadStarted;
        _subscribed.ContentLoadCompletedEvent -= OnLoadCompleted;
        _subscribed.ContentLoadFailedEvent -= OnLoadFailed;
        _subscribed = null;
    }

    private void OnLoadStarted(string contentID) => _spinnerObject?.SetActive(true);

    private void OnLoadCompleted(Content content) => _spinnerObject?.SetActive(false);

    private void OnLoadFailed() => _spinnerObject?.SetActive(false);
}
