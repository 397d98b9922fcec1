using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>
/// Owns one world and steps it frame by frame in a fixed order: clocks, queued scene loads, pending first
/// frames, physics steps, per-frame hooks, routines, async continuations, late hooks, rendering, the GUI pass,
/// end-of-frame waits and deferred destruction. The static facades point at the current host.
/// </summary>
public sealed class GameHost : IDisposable
{
    private static readonly List<Action> StaticResets = [];
    private static readonly Lock StaticGate = new();
    private static GameHost? _current;

    // Every created component in creation order; one destroyed leaves a hole, closed once holes are many.
    private readonly List<SceneComponent?> _all = [];
    private int _allHoles;
    private readonly HookList _frameList = new();
    private readonly HookList _lateList = new();
    private readonly HookList _physicsList = new();
    private readonly HookList _guiList = new();
    private int _compactions;
    private readonly List<SceneComponent> _firstFrameQueue = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(EngineObject Target, double Due)> _delayedDestroys = [];
    private readonly SynchronizationContext? _previousContext;
    private readonly bool _ownsDataFolder;
    private readonly int _mainThreadId;
    private double _physicsAccumulator;

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Options = options;
        _mainThreadId = Environment.CurrentManagedThreadId;
        Clock = new GameClock(options.WallClockStart);
        Logs = new MemoryLogSink();
        LogSinks.Add(Logs);
        if (options.LogToConsole)
            LogSinks.Add(new ConsoleLogSink());
        if (options.DataFolder is null)
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "corvane-" + Guid.NewGuid().ToString("N"));
            _ownsDataFolder = true;
        }
        else
        {
            DataFolder = Path.GetFullPath(options.DataFolder);
        }
        Directory.CreateDirectory(DataFolder);
        CacheFolder = Path.GetFullPath(options.CacheFolder ?? Path.Combine(DataFolder, CacheFolderName));
        ResourcesFolder = options.ResourcesFolder is null ? null : Path.GetFullPath(options.ResourcesFolder);
        SyncContext = new FrameLoopSynchronizationContext(_mainThreadId);
        Routines = new RoutineRunner(this);
        Awaits = new AwaitScheduler(this);
        Io = new IoWaits(this);
        Worker = new FrameWorker(this);

        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        lock (StaticGate)
        {
            _current = this;
            foreach (var reset in StaticResets.ToArray())
                reset();
        }
        Scenes = new SceneRegistry();
        RemoveStrayTemporaryFiles();
        Created?.Invoke(this);
    }

    /// <summary>The host the static facades use; the most recently created one that is not disposed.</summary>
    public static GameHost? Current => _current;

    public static GameHost RequireCurrent() => _current ?? throw new InvalidOperationException("No game host is running");

    /// <summary>Lets class-wide state (registries, "already ran" flags) be cleared whenever a new host starts.</summary>
    public static void RegisterStaticReset(Action reset)
    {
        lock (StaticGate)
            StaticResets.Add(reset);
    }

    /// <summary>Raised for each new host, so engine subsystems can attach their per-host state.</summary>
    public static event Action<GameHost>? Created;

    public HostOptions Options { get; }

    public GameClock Clock { get; }

    public SceneRegistry Scenes { get; }

    public MemoryLogSink Logs { get; }

    public List<ILogSink> LogSinks { get; } = [];

    public string DataFolder { get; }

    /// <summary>
    /// Faults tests put into the data folder's writes (see <see cref="DataFolderFaults"/>). Every host has them;
    /// a real run sets no rule, so its writes pass through unchanged.
    /// </summary>
    public DataFolderFaults DataFaults { get; } = new();

    public string? ResourcesFolder { get; }

    /// <summary>The temporary cache folder; created when first written.</summary>
    public string CacheFolder { get; }

    /// <summary>
    /// The default cache folder's name in the data folder: the one the game's file cache keeps too, so a file
    /// system that ignores case never holds two cache folders that are one.
    /// </summary>
    public const string CacheFolderName = "Cache";

    public FrameLoopSynchronizationContext SyncContext { get; }

    public InputState Input { get; } = new();

    public ScreenState Screen { get; } = new();

    internal RoutineRunner Routines { get; }

    internal AwaitScheduler Awaits { get; }

    internal IoWaits Io { get; }

    /// <summary>Takes work a frame hands over and does it after the frame, before the next one.</summary>
    public FrameWorker Worker { get; }

    public long FrameCount { get; private set; }

    public bool InStep { get; private set; }

    internal bool PastEndOfFrame { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>
    /// The frame loop's thread, or the worker, which runs only between frames: either may start web requests
    /// and frame waits, which resume on the thread that started them.
    /// </summary>
    internal bool OwnsLoop => IsMainThread || Worker.IsCurrent;

    public bool IsQuitting { get; private set; }

    public int RunningRoutines => Routines.Count;

    /// <summary>Phases other engine parts join: input before the hooks, rendering after the late hooks.</summary>
    public event Action? BeforeFrame;

    public event Action? Render;

    public event Action? AfterFrame;

    /// <summary>Per-host services of engine subsystems (input, screen, preferences...), created on first use.</summary>
    public T Service<T>() where T : class, new() => Service<T>((Action<T>?)null);

    /// <summary>
    /// As <see cref="Service{T}(Action{T})"/>, the host handed to <paramref name="attach"/>: a static lambda then
    /// costs nothing on the calls that find the service, which are most calls, many every frame.
    /// </summary>
    public T Service<T>(Action<T, GameHost> attach) where T : class, new() =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : Make(attach, null);

    /// <summary>As <see cref="Service{T}()"/>; <paramref name="attach"/> runs once, when the service is created.</summary>
    public T Service<T>(Action<T>? attach) where T : class, new() =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : Make(null, attach);

    private T Make<T>(Action<T, GameHost>? withHost, Action<T>? attach) where T : class, new()
    {
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var s))
                return (T)s;
            var created = new T();
            _services[typeof(T)] = created;
            withHost?.Invoke(created, this);
            attach?.Invoke(created);
            return created;
        }
    }

    // The worker finds services too (between frames, while the loop's thread may run the caller's code): the
    // look-up takes no lock and a service is made once.
    private readonly ConcurrentDictionary<Type, object> _services = new();

    internal void WriteLog(LogEntry entry)
    {
        foreach (var sink in LogSinks.ToArray())
            sink.Write(entry);
    }

    // ---- stepping ----

    public void Step(float deltaSeconds = 1f / 60f)
    {
        if (InStep)
            throw new InvalidOperationException("Step is not reentrant");
        Worker.Complete();
        if (Io.Holds)
        {
            // Waiting for I/O moves no clock: what it brings back runs in frames of zero seconds.
            // The worker is done before each wait, so the I/O it starts is waited for too.
            for (var i = 0; i < Options.MaxIoFrames && Io.HasWork && Io.Settle(Options.IoWaitLimit); i++)
            {
                StepFrame(0);
                Worker.Complete();
            }
        }
        StepFrame(deltaSeconds);
    }

    private void StepFrame(float deltaSeconds)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        InStep = true;
        PastEndOfFrame = false;
        try
        {
            FrameCount++;
            Clock.Advance(deltaSeconds);
            Input.BeginFrame();
            BeforeFrame?.Invoke();
            Scenes.ProcessQueued();
            RunFirstFrames();
            RunPhysics();
            RunList<FramePhase>(_frameList);
            Routines.Tick(endOfFramePhase: false);
            Awaits.Tick(endOfFramePhase: false);
            SyncContext.Pump();
            RunList<LateFramePhase>(_lateList);
            Render?.Invoke();
            RunList<GuiPhase>(_guiList);
            // Waits made from here on belong to the next frame's end.
            PastEndOfFrame = true;
            Routines.Tick(endOfFramePhase: true);
            // End-of-frame waits resume here, behind whatever was posted before them.
            if (Awaits.Tick(endOfFramePhase: true))
                SyncContext.Pump();
            QueueDueDestroys();
            RunDestroyQueue();
            AfterFrame?.Invoke();
            Compact();
            Worker.Release();
        }
        finally
        {
            InStep = false;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Steps that many frames; returns with the work they handed to the <see cref="Worker"/> done.</summary>
    public void StepFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
            Step(deltaSeconds);
        Worker.Complete();
    }

    /// <summary>
    /// Steps until the condition holds; false when it did not within the bound. The condition is asked with the
    /// work the frames handed to the <see cref="Worker"/> done.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Worker.Complete();
            if (condition())
                return true;
            Step(deltaSeconds);
        }
        Worker.Complete();
        return condition();
    }

    /// <summary>Steps frames of the given length until that much time has passed.</summary>
    public void StepSeconds(float seconds, float deltaSeconds = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(seconds / deltaSeconds - 1e-6);
        StepFrames(Math.Max(frames, 0), deltaSeconds);
    }

    // ---- application events ----

    public void Pause(bool paused)
    {
        Worker.Complete();
        Broadcast(c => c.RunAppPause(paused));
    }

    public void Focus(bool focused)
    {
        Worker.Complete();
        Broadcast(c => c.RunAppFocus(focused));
    }

    public void Quit()
    {
        Worker.Complete();
        IsQuitting = true;
        Broadcast(static c => c.RunAppQuit());
    }

    private void Broadcast(Action<SceneComponent> call)
    {
        foreach (var c in _all.ToArray())
            if (c is not null && c.liveEnabled && !c.destroyed)
                call(c);
    }

    // ---- registration ----

    /// <summary>The per-frame list's length, holes not yet closed included: the components its walk visits.</summary>
    internal int FrameWalkLength => _frameList.Items.Count;

    internal void Register(SceneComponent c)
    {
        c.allSlot = _all.Count;
        _all.Add(c);
    }

    // A pool's objects come and go by the thousand: finding one in the list would cost a pass over all.
    internal void Unregister(SceneComponent c)
    {
        var slot = c.allSlot;
        if (slot >= 0 && slot < _all.Count && ReferenceEquals(_all[slot], c))
        {
            _all[slot] = null;
            c.allSlot = -1;
            if (++_allHoles > 64 && _allHoles * 2 > _all.Count)
                CompactAll();
        }
        LeaveFrameLists(c);
    }

    private void CompactAll()
    {
        var items = CollectionsMarshal.AsSpan(_all);
        var kept = 0;
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i] is not { } c)
                continue;
            items[kept] = c;
            c.allSlot = kept++;
        }
        _all.RemoveRange(kept, _all.Count - kept);
        _allHoles = 0;
    }

    // Only live components are in the per-frame lists: a pool's thousands of inactive objects cost the walks
    // nothing. One switched off and on again within a frame takes its place back, so the walk sees it as before;
    // later it joins at the end, as a re-enabled behaviour does in an engine.
    internal void JoinFrameLists(SceneComponent c)
    {
        if ((c.hooks & HookMask.Frame) != 0) Join(_frameList, ref c.frameSlot, c);
        if ((c.hooks & HookMask.LateFrame) != 0) Join(_lateList, ref c.lateSlot, c);
        if ((c.hooks & HookMask.PhysicsStep) != 0) Join(_physicsList, ref c.physicsSlot, c);
        if ((c.hooks & HookMask.GuiPass) != 0) Join(_guiList, ref c.guiSlot, c);
    }

    internal void LeaveFrameLists(SceneComponent c)
    {
        Hole(_frameList, ref c.frameSlot, c);
        Hole(_lateList, ref c.lateSlot, c);
        Hole(_physicsList, ref c.physicsSlot, c);
        Hole(_guiList, ref c.guiSlot, c);
        c.leftAtCompaction = _compactions;
    }

    // A slot of -2 - i is the hole the component left at i; a hole is its own only within the frame it was left.
    private void Join(HookList hooks, ref int slot, SceneComponent c)
    {
        if (slot >= 0)
            return;
        var list = hooks.Items;
        var hole = -2 - slot;
        if (slot <= -2 && c.leftAtCompaction == _compactions && hole < list.Count && list[hole] is null)
        {
            list[hole] = c;
            hooks.Holes--;
            slot = hole;
            return;
        }
        list.Add(c);
        slot = list.Count - 1;
    }

    // Removal leaves a hole, so lists can be walked by index while hooks add or destroy components.
    private static void Hole(HookList hooks, ref int slot, SceneComponent c)
    {
        if (slot < 0)
            return;
        var list = hooks.Items;
        if (slot < list.Count && ReferenceEquals(list[slot], c))
        {
            list[slot] = null;
            hooks.Holes++;
            hooks.FirstHole = Math.Min(hooks.FirstHole, slot);
            slot = -2 - slot;
            return;
        }
        slot = -1;
    }

    // Ends the frame's claim on its holes. A long list closes its holes once they are a quarter of it: thousands
    // of short-lived effects would otherwise shift the whole list every frame.
    private void Compact()
    {
        _compactions++;
        Compact(_frameList, static c => ref c.frameSlot);
        Compact(_lateList, static c => ref c.lateSlot);
        Compact(_physicsList, static c => ref c.physicsSlot);
        Compact(_guiList, static c => ref c.guiSlot);
    }

    private delegate ref int SlotOf(SceneComponent c);

    private static void Compact(HookList hooks, SlotOf slotOf)
    {
        var list = hooks.Items;
        if (hooks.Holes == 0 || (list.Count > 1024 && hooks.Holes * 4 < list.Count))
            return;
        var items = CollectionsMarshal.AsSpan(list);
        var kept = Math.Min(hooks.FirstHole, items.Length);
        for (var i = kept; i < items.Length; i++)
        {
            if (items[i] is not { } c)
                continue;
            items[kept] = c;
            slotOf(c) = kept++;
        }
        list.RemoveRange(kept, list.Count - kept);
        hooks.Holes = 0;
        hooks.FirstHole = int.MaxValue;
    }

    private sealed class HookList
    {
        public readonly List<SceneComponent?> Items = [];
        public int Holes;
        public int FirstHole = int.MaxValue;
    }

    internal void QueueFirstFrame(SceneComponent c) => _firstFrameQueue.Add(c);

    internal void ScheduleDestroy(EngineObject target)
    {
        if (!_destroyQueue.Contains(target))
            _destroyQueue.Add(target);
    }

    // Game time, as delayed destruction counts: it waits while the time scale is 0.
    internal void ScheduleDestroy(EngineObject target, float delaySeconds) =>
        _delayedDestroys.Add((target, Clock.GameTime + delaySeconds));

    private void QueueDueDestroys()
    {
        if (_delayedDestroys.Count == 0)
            return;
        var now = Clock.GameTime;
        for (var i = 0; i < _delayedDestroys.Count; i++)
        {
            var (target, due) = _delayedDestroys[i];
            if (due > now && !target.destroyed)
                continue;
            if (!target.destroyed)
                ScheduleDestroy(target);
            _delayedDestroys.RemoveAt(i--);
        }
    }

    private void RunFirstFrames()
    {
        if (_firstFrameQueue.Count == 0)
            return;
        var batch = _firstFrameQueue.ToArray();
        _firstFrameQueue.Clear();
        foreach (var c in batch)
            c.RunFirstFrame();
    }

    private void RunPhysics()
    {
        if (Clock.FixedDeltaTime <= 0)
            return;
        _physicsAccumulator += Clock.DeltaTime;
        var steps = 0;
        while (_physicsAccumulator >= Clock.FixedDeltaTime && steps < 8)
        {
            _physicsAccumulator -= Clock.FixedDeltaTime;
            steps++;
            RunList<PhysicsPhase>(_physicsList);
        }
        if (steps == 8)
            _physicsAccumulator = 0;
    }

    // Walks the list as it stood at the start: components added meanwhile wait for the next frame, and a
    // removed one is skipped because it is no longer runnable. The phase is a type, so each walk is its own loop.
    private static void RunList<TPhase>(HookList list) where TPhase : struct, IHookPhase
    {
        foreach (var c in CollectionsMarshal.AsSpan(list.Items))
            if (c is not null && c.runnable)
                TPhase.Run(c);
    }

    private interface IHookPhase
    {
        static abstract void Run(SceneComponent c);
    }

    private struct FramePhase : IHookPhase
    {
        public static void Run(SceneComponent c) => c.RunFrame();
    }

    private struct LateFramePhase : IHookPhase
    {
        public static void Run(SceneComponent c) => c.RunLateFrame();
    }

    private struct PhysicsPhase : IHookPhase
    {
        public static void Run(SceneComponent c) => c.RunPhysicsStep();
    }

    private struct GuiPhase : IHookPhase
    {
        public static void Run(SceneComponent c) => c.RunGuiPass();
    }

    private void RunDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var target in batch)
                DestroyImmediateInternal(target);
        }
    }

    private static void DestroyImmediateInternal(EngineObject target) => EngineObject.DestroyImmediate(target);

    // An atomic write cut short by a kill leaves its temporary file; nothing will ever finish it.
    private void RemoveStrayTemporaryFiles()
    {
        try
        {
            foreach (var file in new DataFolder(DataFolder).RemoveStrayTemporaryFiles())
                Log.Warning("Storage: removed the temporary file " + file + " of a write that never finished");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Storage: could not look for temporary files left by unfinished writes: " + e.Message);
        }
    }

    public void Dispose()
    {
        Worker.Stop();
        lock (StaticGate)
        {
            if (ReferenceEquals(_current, this))
                _current = null;
        }
        if (ReferenceEquals(SynchronizationContext.Current, SyncContext))
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        if (_ownsDataFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder still in use is left for the system to clear.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
