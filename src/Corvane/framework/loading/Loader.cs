/*
 * Brings the services up in child order and then, when started from the scene with build index 0,
 * opens scene 1. OnCreated does the immediate part: it copies the child list, marks, binds,
 * injects and activates the children, each step finished for all of them before the next begins.
 * LoadServices then walks the same list as a routine, calling Load on each service and polling
 * IsLoaded until the chunk is done or its time limit has passed. A static flag lets one loader do
 * this work; a later one switches its root off.
 */
using System.Collections;
using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Sits on the persistent root of the first scene. Its direct children are the services in load order, stored
/// inactive, with <see cref="LoaderWait"/> markers between them. It marks, binds, injects and activates every
/// child, then loads the services chunk by chunk and opens the next scene.
/// </summary>
public class Loader : SceneComponent
{
    private const string LoadingStartEvent = "cv_loading_start";
    private const string LoadingEndEvent = "cv_loading_end";

    private static bool _loaderInstantiated;

    /// <summary>
    /// When false, the services still load but opening the next scene is left to other code.
    /// </summary>
    [Serialized]
    internal bool _nextSceneAutoLoad = true;

    private readonly RealTimeStopwatch _stopwatch = new();
    private readonly List<SceneObject> _loadedObjects = [];
    private IAnalyticsManager? _analyticsManager;
    private bool _loadingStartTracked;
    private bool _finishForgetMe;

    /// <summary>
    /// The flag is static and outlives the scene; without this reset, the loader of a new session
    /// in the same process would switch itself off.
    /// </summary>
    static Loader() => GameHost.RegisterStaticReset(() => _loaderInstantiated = false);

    /// <summary>Raised after each chunk with (chunks completed so far, number of marker children).</summary>
    public event Action<int, int>? ChunkLoadedEvent;

    /// <summary>
    /// How many chunk reports loading gives: one per marker, and one more for services after the last marker.
    /// </summary>
    public int ChunkCount
    {
        get
        {
            // Before OnCreated has filled the list, the root's children are counted instead, so
            // the number can be asked for early. Children A, marker, B give 2; A, marker give 1.
            var children = _loadedObjects.Count > 0 ? _loadedObjects : SceneObject.Children.ToList();
            if (children.Count == 0)
                return 0;
            var markers = children.Count(c => c.GetComponent<LoaderWait>() is not null);
            return children[^1].GetComponent<LoaderWait>() is null ? markers + 1 : markers;
        }
    }

    /// <summary>Seconds since the loader took charge.</summary>
    public float GetCurrentLoadingTime() => _stopwatch.ElapsedMilliseconds / 1000f;

    protected override void OnCreated()
    {
        if (Platform.IsEditor && !Platform.IsPlaying)
            return;
        var root = SceneObject;
        ServiceLocator.Bind(this);
        Log.Info("Loader: Awake and self binded", root);
        if (_loaderInstantiated)
        {
            root.SetActive(false);
            return;
        }
        _loaderInstantiated = true;
        root.MarkPersistent();
        _stopwatch.Start();
        // Before any service is created: a forget-me cut short on an earlier run is finished first.
        _finishForgetMe = ForgetMeWipe.FinishLocalAtStart();

        Log.Info("Loader: Find all loaded objects", root);
        _loadedObjects.AddRange(root.Children);
        Log.Info("Loader: Mark all services as loaded by loader", root);
        foreach (var child in _loadedObjects)
            foreach (var service in child.GetComponents<Service>())
                service.MarkAsLoadedByLoader();
        Log.Info("Loader: Bind all services", root);
        // All are bound before any is injected, so a service can depend on one that stands later
        // in the child order.
        foreach (var child in _loadedObjects)
            ServiceLocator.BindServicesFromObject(child);
        Log.Info("Loader: Resolve all services", root);
        foreach (var child in _loadedObjects)
            ServiceLocator.ResolveServicesInObject(child, false);
        Log.Info("Loader: Activate all objects", root);
        // Activation comes last, so a service's own start-up code finds its injected fields
        // already filled.
        foreach (var child in _loadedObjects)
            child.SetActive(true);
        StartRoutine(LoadServices());
    }

    private IEnumerator LoadServices()
    {
        var root = SceneObject;
        // No service's Load is called until the cloud part of an unfinished wipe has ended.
        if (_finishForgetMe)
            yield return ForgetMeWipe.FinishCloudAtStart();
        Log.Info("Loader: LoadServices", root);
        var firstScene = SceneManager.ActiveScene.BuildIndex == 0;
        var children = _loadedObjects;
        var markers = children.Count(c => c.GetComponent<LoaderWait>() is not null);
        // Index of the next child to hand out; loadedCount catches up with it after each chunk,
        // which ends the outer loop. With no children the loop is skipped and no chunk is
        // reported.
        var handedOut = 0;
        var loadedCount = 0;
        var completedChunks = 0;

        while (loadedCount < children.Count)
        {
            var timeLimit = 0f;
            // Stays false when the children run out before a marker, so services after the last
            // marker are started but not waited for.
            var waitForChunk = false;
            var loading = new List<Service>();

            while (handedOut < children.Count)
            {
                var child = children[handedOut++];
                var marker = child.GetComponent<LoaderWait>();
                if (marker is not null)
                {
                    timeLimit = marker.GetTimelimit;
                    waitForChunk = true;
                    break;
                }
                foreach (var service in child.GetComponents<Service>())
                {
                    Log.Info("Loader object " + service.Name + " load started", root);
                    if (TryLoad(service))
                        loading.Add(service);
                }
            }

            // Polls once per frame. A limit of zero or less means waiting until all are loaded.
            // With a limit of 0.05 s and frames of 0.02 s, the third pass gives up; services still
            // loading then are no longer watched.
            while (loading.Count > 0 && waitForChunk)
            {
                for (var i = loading.Count - 1; i >= 0; i--)
                {
                    if (!loading[i].IsLoaded)
                        continue;
                    Log.Info(string.Format("Loader object {0} load completed {1}", loading[i].Name, GetCurrentLoadingTime()), root);
                    loading.RemoveAt(i);
                }
                if (waitForChunk && timeLimit > 0)
                {
                    timeLimit -= Time.UnscaledDeltaTime;
                    if (timeLimit <= 0)
                    {
                        waitForChunk = false;
                        Log.Warning("Loader wait limit, go to next chunk without wait loading completed!", root);
                    }
                }
                yield return Wait.EndOfFrame;
            }

            loadedCount = handedOut;
            completedChunks++;
            Log.Info(string.Format("Loader next chunk loaded {0}", GetCurrentLoadingTime()), root);
            // For children A, marker, B the reports are (1, 1) and (2, 1): the second number
            // counts markers, so the first can pass it by one. ChunkCount gives the full number of
            // reports.
            ChunkLoadedEvent?.Invoke(completedChunks, markers);

            if (firstScene)
            {
                // Looked up after each chunk, and the start event goes out once, after the first
                // chunk at which a manager is found.
                _analyticsManager = ServiceLocator.Get<IAnalyticsManager>(true);
                if (_analyticsManager is not null && !_loadingStartTracked)
                {
                    _analyticsManager.CustomEvent(LoadingStartEvent, 0, null);
                    _loadingStartTracked = true;
                }
            }
            yield return Wait.EndOfFrame;
        }

        if (firstScene)
        {
            if (_nextSceneAutoLoad)
            {
                Log.Info("Loader load next scene", root);
                SceneManager.LoadSceneAsync(1, LoadSceneMode.Single);
            }
            Log.Info("Loader track analytics about loading", root);
            // Stopped before the end event, so the event and the last log line use the same time.
            // The event gets whole seconds with halves rounded up: 2.5 becomes 3.
            _stopwatch.Stop();
            _analyticsManager?.CustomEvent(LoadingEndEvent, (int)Math.Round(GetCurrentLoadingTime(), MidpointRounding.AwayFromZero), null);
        }
        Log.Info(string.Format("Loader loading completed in {0} sec", GetCurrentLoadingTime()), root);
    }

    // A service whose Load throws is logged and counted as done, so its chunk does not wait for it forever.
    private bool TryLoad(Service service)
    {
        try
        {
            service.Load();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, service);
            Log.Warning("Loader object " + service.Name + " load failed, go on without waiting for it", SceneObject);
            return false;
        }
    }

    /// <summary>Measures unscaled time through the host's real clock, in whole milliseconds.</summary>
    private sealed class RealTimeStopwatch
    {
        private double _startedAt;
        private double _stoppedAt;
        private bool _started;
        private bool _running;

        public long ElapsedMilliseconds
        {
            get
            {
                if (!_started)
                    return 0;
                var end = _running ? Now : _stoppedAt;
                // The small addend keeps floating-point error from losing a millisecond: 1.001 - 1
                // times 1000 comes out just under 1 and would otherwise floor to 0.
                return (long)Math.Floor((end - _startedAt) * 1000 + 1e-6);
            }
        }

        private static double Now => GameHost.RequireCurrent().Clock.RealTime;

        public void Start()
        {
            _startedAt = Now;
            _started = _running = true;
        }

        public void Stop()
        {
            // A second Stop keeps the first end time.
            if (!_running)
                return;
            _stoppedAt = Now;
            _running = false;
        }
    }
}
