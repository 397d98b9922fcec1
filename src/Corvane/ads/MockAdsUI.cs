/*
 * Runs one pretend ad: StartShow stores the outcome callbacks and starts a routine that reports
 * the show, waits, and then either reports a failure and destroys the overlay or reveals the close
 * button, whose click reports the close and destroys it.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Ads;

/// <summary>The full-screen overlay of a development ad: a label, and a close button after a delay or a simulated failure.</summary>
public class MockAdsUI : SceneComponent
{
    public UniversalText? _label;
    public Button? _closeButton;
    public float _showDelay = 5f;
    public bool simulateFailure;

    private Action? _onCloseCallback;
    private Action? _onFailure;

    protected override void OnCreated() => _closeButton?.SceneObject.SetActive(false);

    public void StartShow(string label, Action? onFailure, Action? onShow, Action? onClose)
    {
        _onCloseCallback = onClose;
        _onFailure = onFailure;
        if (_label is not null)
            _label.text = label;
        StartRoutine(Show(onShow));
    }

    private IEnumerator Show(Action? onShow)
    {
        onShow?.Invoke();
        yield return Wait.Seconds(_showDelay);
        // Read after the wait, so a value changed while the ad is running still decides the
        // outcome.
        if (simulateFailure)
        {
            _onFailure?.Invoke();
            EngineObject.Destroy(SceneObject);
            yield break;
        }
        if (_closeButton is null)
            yield break;
        _closeButton.SceneObject.SetActive(true);
        _closeButton.OnClick.AddListener(OnCloseAdsClick);
    }

    public void OnCloseAdsClick()
    {
        _onCloseCallback?.Invoke();
        // Dropping the listener keeps a second click from reporting the close again.
        _closeButton?.OnClick.RemoveAllListeners();
        EngineObject.Destroy(SceneObject);
    }
}
