using System.Collections;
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
    private YieldInstruction? _checkWait;
    private double _checkWaitPeriod;
    private Routine? _checks;

    protected override void OnCreated()
    {
        ServiceLocator.ResolveServicesInComponent(this, false);
        _canvas = GetComponent<Canvas>();
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        if (_screenService is not null)
            _screenService.ScreenShowEvent += OnScreenShow;
    }

    // A routine with one wait yielded again at every turn: a check makes nothing. Deactivation stops it, a
    // disabled component keeps its one.
    protected override void OnEnabled()
    {
        if (_checks is not { IsRunning: true })
            _checks = StartRoutine(CheckRepeatedly());
    }

    protected override void OnFirstFrame() => FindCamera();

    protected override void OnDestroyed()
    {
        SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        if (_screenService is not null)
            _screenService.ScreenShowEvent -= OnScreenShow;
    }

    public void FindCamera()
    {
        if (_canvas != null)
            _canvas!.WorldCamera = Camera.Main;
    }

    private void OnActiveSceneChanged(Scene from, Scene to) => FindCamera();

    private void OnScreenShow(SCREEN? screen) => FindCamera();

    private IEnumerator CheckRepeatedly()
    {
        // A period of zero or less would spin within one frame; one frame is the shortest wait.
        while (true)
        {
            if (_checkCameraFrequerency > 0)
            {
                if (_checkWait is null || _checkWaitPeriod != _checkCameraFrequerency)
                {
                    _checkWait = Wait.RealSeconds((float)_checkCameraFrequerency);
                    _checkWaitPeriod = _checkCameraFrequerency;
                }
                yield return _checkWait;
            }
            else
            {
                yield return null;
            }
            FindCamera();
        }
    }
}
