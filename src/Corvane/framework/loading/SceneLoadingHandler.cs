/*
 * Takes a scene load from request to finished switch, with the state held in two flags. LoadScene
 * stores the name and either starts loading at once or sets _loadingFade, after which OnFrame
 * raises the overlay's alpha and starts the load once it is opaque. The Loading routine drives the
 * progress bar, but the active-scene event, not the routine's end, completes the load:
 * OnSceneChanged clears both flags and raises LoadCompletedEvent.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane;

/// <summary>
/// Opens a scene by name behind an overlay that fades in before the switch and out after it, with an optional
/// progress bar. The overlay fades on unscaled time.
/// </summary>
[ServiceBind(typeof(ISceneLoadingHandler))]
public class SceneLoadingHandler : Service, ISceneLoadingHandler
{
    public CanvasGroup? loaderCanvasGroup;
    /// <summary>
    /// Seconds for a full fade in either direction. It is a divisor, so keep it above 0: at 0.25, a
    /// frame of 0.05 s moves alpha by 0.2.
    /// </summary>
    public float fadeTime = 0.25f;
    public Image? processbar;
    public bool hideOnStart = true;

    private string _loadingScene = "";
    private bool _loadingFade;
    private bool _loadingStarted;

    public event Action? LoadBeginEvent;

    public event Action? LoadCompletedEvent;

    public bool IsLoading => _loadingStarted;

    protected override void OnCreated() => SceneManager.ActiveSceneChanged += OnSceneChanged;

    protected override void OnDestroyed() => SceneManager.ActiveSceneChanged -= OnSceneChanged;

    public void LoadScene(string sceneName, bool fadeOverlay)
    {
        Log.Info("SceneLoadingHandler: LoadScene " + sceneName, this);
        _loadingScene = sceneName;
        // Raised synchronously before any fade or load, so listeners such as ObjectPool act while
        // the old scene is still active.
        LoadBeginEvent?.Invoke();
        if (!fadeOverlay)
        {
            StartLoading();
            return;
        }
        _loadingFade = true;
        if (EngineObject.IsAlive(loaderCanvasGroup))
            loaderCanvasGroup!.SceneObject.SetActive(true);
    }

    protected override void OnFrame()
    {
        var overlay = EngineObject.IsAlive(loaderCanvasGroup) ? loaderCanvasGroup : null;
        if (_loadingFade)
        {
            if (overlay is null || overlay.Alpha >= 1f)
                StartLoading();
            else
                overlay.Alpha = Math.Clamp(overlay.Alpha + Time.UnscaledDeltaTime / fadeTime, 0f, 1f);
            return;
        }
        if (overlay is not null && !_loadingStarted && hideOnStart && overlay.Alpha > 0f)
        {
            overlay.Alpha = Math.Clamp(overlay.Alpha - Time.UnscaledDeltaTime / fadeTime, 0f, 1f);
            if (overlay.Alpha <= 0f)
                overlay.SceneObject.SetActive(false);
        }
    }

    private void StartLoading()
    {
        // OnFrame calls this on each frame while the overlay is opaque and _loadingFade is set;
        // the flag lets just the first call start a routine.
        if (_loadingStarted)
            return;
        _loadingStarted = true;
        StartRoutine(Loading(_loadingScene));
    }

    private IEnumerator Loading(string sceneName)
    {
        var bar = EngineObject.IsAlive(processbar) ? processbar : null;
        if (bar is not null)
            bar.FillAmount = 0;
        var operation = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single);
        while ((double)operation.Progress < 0.89)
        {
            if (bar is not null)
                bar.FillAmount = operation.Progress;
            yield return null;
        }
        if (bar is not null)
            bar.FillAmount = 1;
        yield return null;
    }

    public void OnSceneChanged(Scene previosScene, Scene newScene)
    {
        Log.Info("SceneLoadingHandler: OnSceneChanged " + newScene.Name, this);
        if (EngineObject.IsAlive(loaderCanvasGroup))
        {
            var overlay = loaderCanvasGroup!.SceneObject;
            // With hideOnStart false the overlay stays active through this one change; resetting
            // the flag to true below then lets OnFrame fade it out.
            overlay.SetActive(!hideOnStart);
            if (overlay.GetComponent<Canvas>() is { } canvas)
                canvas.WorldCamera = Camera.Main;
        }
        hideOnStart = true;
        _loadingFade = false;
        _loadingStarted = false;
        LoadCompletedEvent?.Invoke();
    }
}
