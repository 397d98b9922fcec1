using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Rewards;

/// <summary>
/// Plays flight jobs on its own canvas. Jobs are queued; a run starts the first at once and each later one when
/// its trigger condition allows, and ends, destroying every container, once all jobs of the run are complete.
/// It draws nothing itself: the jobs animate inside the containers it makes.
/// </summary>
[ServiceBind(typeof(IIconsFlyService))]
public class IconsFlyService : Service, IIconsFlyService
{
    public IconContainer? iconContainerTemplate;
    public SceneObject? defaultTargetTransform;
    public RectTransform? iconContainerParent;

    private readonly Queue<FlightControllerBase> _flyTaskDataQueue = new();
    private readonly List<FlightControllerBase> _flightsInProgress = [];
    private Task? _workTask;
    private bool _running;
    private Canvas? _containerCanvas;

    public event Action? IconsStartedFlyingEvent;

    public event Action? IconsFinishedFlyingEvent;

    public Vector3 GetDefaultTargetPosition => defaultTargetTransform?.Transform.Position ?? Vector3.Zero;

    /// <summary>A run is going.</summary>
    public bool IsRunning => _running;

    internal IReadOnlyList<FlightControllerBase> FlightsInProgress => _flightsInProgress;

    internal int QueuedCount => _flyTaskDataQueue.Count;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
    }

    protected override void OnDisabled() => SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;

    public void FlyIcon(FlightControllerBase controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        _flyTaskDataQueue.Enqueue(controller);
        if (IsRunning)
            return;
        _running = true;
        _workTask = FlyingTrafficControl();
        _workTask.Forget(this);
    }

    private async Task FlyingTrafficControl()
    {
        // A job queued by a listener of the finished event starts a new run here instead of waiting for the
        // next FlyIcon, which might never come.
        try
        {
            await RunsWhileQueued();
        }
        finally
        {
            _running = false;
        }
    }

    private async Task RunsWhileQueued()
    {
        do
        {
            IconsStartedFlyingEvent?.Invoke();
            while (_flyTaskDataQueue.Count > 0)
            {
                StartJob(_flyTaskDataQueue.Dequeue());
                if (_flyTaskDataQueue.Count > 0)
                {
                    var next = _flyTaskDataQueue.Peek();
                    while (!(next.TriggerCondition?.CanPlay(_flightsInProgress) ?? true))
                        await Frames.NextFrame();
                }
                else
                {
                    while (_flyTaskDataQueue.Count == 0 && !AllCurrentFlyingComplete())
                        await Frames.NextFrame();
                }
            }
            _flightsInProgress.Clear();
            ClearContainers();
            IconsFinishedFlyingEvent?.Invoke();
        }
        while (_flyTaskDataQueue.Count > 0);
    }

    private void StartJob(FlightControllerBase job)
    {
        _flightsInProgress.Add(job);
        Task play;
        try
        {
            play = job.Play(GetContainer);
        }
        catch (Exception e)
        {
            play = Task.FromException(e);
        }
        ObserveFailure(job, play);
    }

    // A job whose play threw would never mark itself complete and would hold the run open for ever.
    private async void ObserveFailure(FlightControllerBase job, Task play)
    {
        try
        {
            await play;
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
            job.MarkFailed();
        }
    }

    public bool AllCurrentFlyingComplete() => _flightsInProgress.TrueForAll(static f => f.IsComplete);

    public IconContainer GetContainer()
    {
        if (iconContainerTemplate == null || iconContainerParent == null)
            throw new InvalidOperationException("IconsFlyService: no container template or parent is set");
        var copy = Templates.Instantiate(iconContainerTemplate!.SceneObject, iconContainerParent!.SceneObject);
        copy.Transform.Position = Vector3.Zero;
        copy.Transform.Rotation = Quaternion.Identity;
        return copy.GetComponent<IconContainer>()!;
    }

    public void ClearContainers()
    {
        if (iconContainerParent != null && !iconContainerParent.IsDestroyed)
            iconContainerParent.SceneObject.DestroyChildren();
    }

    public Vector2 GetRealRectPosition(Vector3 worldPosition)
    {
        if (iconContainerParent == null)
            return Vector2.Zero;
        // An overlay canvas lays out in pixels: its world points are screen points, seen without a camera.
        var camera = RendersThroughCamera() ? Camera.Main : null;
        var screen = camera is null && RendersThroughCamera() ? Vector2.Zero : RectTransformUtility.WorldToScreenPoint(camera, worldPosition);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(iconContainerParent!, screen, camera, out var local) ? local : Vector2.Zero;
    }

    public void OnActiveSceneChanged(Scene previous, Scene next)
    {
        _containerCanvas = GetComponent<Canvas>();
        if (_containerCanvas != null)
            _containerCanvas!.WorldCamera = Camera.Main;
    }

    private bool RendersThroughCamera() => (_containerCanvas ?? GetComponent<Canvas>()) is { RenderMode: not RenderMode.ScreenSpaceOverlay };
}
