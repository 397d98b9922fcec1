using System.Collections;

namespace Corvane.Engine;

/// <summary>
/// Base of every behaviour placed on a scene object. Hooks follow a mainstream engine's order:
/// <see cref="OnCreated"/> once when the object is first active, <see cref="OnEnabled"/> after it and on
/// every re-enable, <see cref="OnFirstFrame"/> before the first <see cref="OnFrame"/>.
/// </summary>
public abstract class SceneComponent : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    internal bool created;
    internal bool liveEnabled;
    internal bool firstFrameDone;
    internal bool firstFramePending;

    // Live, past its first frame and not destroyed: what the per-frame walk checks, in one load.
    internal bool runnable;
    internal readonly HookMask hooks;

    // Where the component sits in the host's per-frame lists while it is live (-1: not in that list).
    internal int frameSlot = -1;
    internal int lateSlot = -1;
    internal int physicsSlot = -1;
    internal int guiSlot = -1;
    internal int leftAtCompaction;
    internal int allSlot = -1;

    protected SceneComponent() => hooks = HookMaskCache.Get(GetType());

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component not attached");

    /// <summary>False inside the init callback of AddComponent, before the component joins its object.</summary>
    public bool IsAttached => _sceneObject is not null;

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? base.Name;
        set
        {
            if (_sceneObject is not null)
                _sceneObject.Name = value;
            else
                base.Name = value;
        }
    }

    /// <summary>The component's own switch; hooks run only while it and its object are active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (destroyed || _sceneObject is null || !_sceneObject.ActiveInHierarchy)
                return;
            if (value)
                Enable();
            else
                Disable();
        }
    }

    public bool IsActiveAndEnabled => liveEnabled && !destroyed;

    public bool HasRunFirstFrame => firstFrameDone;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>
    /// Runs once the component has joined its object, before any hook; engine components use it to add the
    /// components they cannot work without.
    /// </summary>
    internal virtual void OnAttachedInternal()
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // ---- hooks ----

    protected virtual void OnCreated() { }

    protected virtual void OnEnabled() { }

    protected virtual void OnFirstFrame() { }

    protected virtual void OnFrame() { }

    protected virtual void OnLateFrame() { }

    protected virtual void OnDisabled() { }

    protected virtual void OnDestroyed() { }

    protected virtual void OnAppPause(bool paused) { }

    protected virtual void OnAppFocus(bool focused) { }

    protected virtual void OnAppQuit() { }

    protected virtual void OnPhysicsStep() { }

    protected virtual void OnGuiPass() { }

    // ---- lifecycle driven by the object and the host ----

    internal void Activate()
    {
        var host = GameHost.RequireCurrent();
        if (!created)
        {
            created = true;
            host.Register(this);
            Guard(static c => c.OnCreated());
            if (destroyed || !_sceneObject!.ActiveInHierarchy)
                return;
        }
        if (_enabled && !liveEnabled)
            Enable();
    }

    private void Enable()
    {
        if (!created)
        {
            Activate();
            return;
        }
        liveEnabled = true;
        SceneObject.ArrangementChanged();
        runnable = firstFrameDone;
        GameHost.RequireCurrent().JoinFrameLists(this);
        if (!firstFrameDone && !firstFramePending)
        {
            firstFramePending = true;
            GameHost.RequireCurrent().QueueFirstFrame(this);
        }
        Guard(static c => c.OnEnabled());
    }

    internal void Deactivate()
    {
        if (liveEnabled)
            Disable();
        GameHost.RequireCurrent().Routines.StopAll(this);
    }

    private void Disable()
    {
        liveEnabled = false;
        SceneObject.ArrangementChanged();
        runnable = false;
        GameHost.RequireCurrent().LeaveFrameLists(this);
        Guard(static c => c.OnDisabled());
    }

    internal void RunDestroyHook()
    {
        if (destroyed)
            return;
        var host = GameHost.RequireCurrent();
        host.Routines.StopAll(this);
        runnable = false;
        if (created)
        {
            Guard(static c => c.OnDestroyed());
            host.Unregister(this);
        }
    }

    internal void DestroyComponentNow()
    {
        if (destroyed)
            return;
        if (liveEnabled)
            Disable();
        RunDestroyHook();
        destroyed = true;
        _sceneObject?.RemoveComponent(this);
    }

    internal void RunFirstFrame()
    {
        firstFramePending = false;
        if (firstFrameDone || !liveEnabled || destroyed)
            return;
        firstFrameDone = true;
        runnable = liveEnabled;
        Guard(static c => c.OnFirstFrame());
    }

    // Each per-frame call catches for itself, so one throwing component never stops the walk.
    internal void RunFrame()
    {
        try
        {
            OnFrame();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    internal void RunLateFrame()
    {
        try
        {
            OnLateFrame();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    internal void RunPhysicsStep()
    {
        try
        {
            OnPhysicsStep();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    internal void RunGuiPass()
    {
        try
        {
            OnGuiPass();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    internal void RunAppPause(bool paused) => Guard(() => OnAppPause(paused));

    internal void RunAppFocus(bool focused) => Guard(() => OnAppFocus(focused));

    internal void RunAppQuit() => Guard(static c => c.OnAppQuit());

    // A throwing hook is logged and the frame goes on, as in an engine. The hook takes the component and is
    // static: a method group would make a delegate at every enable and disable.
    private void Guard(Action<SceneComponent> hook)
    {
        try
        {
            hook(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    private void Guard(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    // ---- timed step routines ----

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        if (destroyed || _sceneObject is null || !_sceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine cannot start: {Name} is inactive", this);
            return null;
        }
        return GameHost.RequireCurrent().Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => GameHost.RequireCurrent().Routines.StopAll(this);
}
