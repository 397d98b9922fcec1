using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>Keeps its canvas drawn by the current main camera, which changes with scenes and screens.</summary>
public class CanvasCameraFinder : SceneComponent
{
    [InjectService]
    protected IScreenService? _screenService;
    public double _checkCameraFrequerency = 1;
    protected Canvas? _canvas;
    protected CancellationTokenSource? _finderCancellationToken;

    protected override void OnCreated()
    {
        ServiceLocator.ResolveServicesInComponent(this, false);
        _canvas = GetComponent<Canvas>();
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        if (_screenService is not null)
            _screenService.ScreenShowEvent += OnScreenShow;
        _finderCancellationToken = new CancellationTokenSource();
        CheckRepeatedly(_finderCancellationToken.Token).Forget(this);
    }

    protected override void OnFirstFrame() => FindCamera();

    protected override void OnDestroyed()
    {
        SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        if (_screenService is not null)
            _screenService.ScreenShowEvent -= OnScreenShow;
        _finderCancellationToken?.Cancel();
        _finderCancellationToken?.Dispose();
        _finderCancellationToken = null;
    }

    public void FindCamera()
    {
        if (_canvas != null)
            _canvas!.WorldCamera = Camera.Main;
    }

    private void OnActiveSceneChanged(Scene from, Scene to) => FindCamera();

    private void OnScreenShow(SCREEN? screen) => FindCamera();

    private async Task CheckRepeatedly(CancellationToken cancellation)
    {
        // A period of zero or less would spin within one frame; one frame is the shortest wait.
        while (!cancellation.IsCancellationRequested)
        {
            if (_checkCameraFrequerency > 0)
                await Frames.Delay((float)_checkCameraFrequerency, realTime: true, cancellation);
            else
                await Frames.NextFrame(cancellation);
            FindCamera();
        }
    }
}
