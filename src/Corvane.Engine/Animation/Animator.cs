using System.Reflection;

namespace Corvane.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: stands still at time scale 0.</summary>
    Normal,

    /// <summary>Real time, whatever the time scale.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: one current state at a time, switched by
/// transitions on parameters and triggers or by <see cref="Play"/>. Each late frame the state's time advances,
/// the animation events it passes call their named operations on the object's components, state behaviours are
/// told, and then the first transition whose conditions hold switches the state (one switch a frame, at once).
/// Disabled, it stands still.
/// </summary>
public sealed class Animator : SceneComponent, ITemplateCopy
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private float _time;
    private bool _freshState;

    // Moves on whenever a parameter or trigger changes. A transition without an exit time depends on nothing
    // else, so in a state already checked at this version none of those can fire and they are not checked again.
    private int _parameterVersion;
    private CheckedState _checked;
    private bool _checkedExitTimes;

    private readonly record struct CheckedState(AnimatorState State, int Version, int Parameters, int AnyTransitions, int Transitions);

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            ResetParameters();
            _state = null;
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Keep the state and parameters over a disable; otherwise an enable starts again from the default state.</summary>
    public bool KeepStateOnDisable { get; set; }

    public bool HasState => _state is not null;

    /// <summary>A copy plays the same controller with the same settings, from its default state.</summary>
    public void CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        if (copy is not Animator animator)
            return;
        animator.Controller = _controller;
        animator.UpdateMode = UpdateMode;
        animator.Speed = Speed;
        animator.KeepStateOnDisable = KeepStateOnDisable;
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) => SetValue(name, AnimatorParameterType.Bool, value ? 1 : 0);

    public bool GetBool(string name) => GetValue(name, AnimatorParameterType.Bool) != 0;

    public void SetInteger(string name, int value) => SetValue(name, AnimatorParameterType.Int, value);

    public int GetInteger(string name) => (int)GetValue(name, AnimatorParameterType.Int);

    public void SetFloat(string name, float value) => SetValue(name, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => GetValue(name, AnimatorParameterType.Float);

    /// <summary>Sets a trigger: it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger) is not null && _triggers.Add(name))
            _parameterVersion++;
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger) is not null && _triggers.Remove(name))
            _parameterVersion++;
    }

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public bool HasParameter(string name) => _controller is not null && Parameter(name) is not null;

    private AnimatorParameter? Find(string name, AnimatorParameterType type)
    {
        var p = _controller is null ? null : Parameter(name);
        if (p is null || p.Type != type)
        {
            Log.Warning($"Animator: parameter '{name}' does not exist.", this);
            return null;
        }
        return p;
    }

    private void SetValue(string name, AnimatorParameterType type, float value)
    {
        if (Find(name, type) is not { } p)
            return;
        value = p.Type == AnimatorParameterType.Int ? MathF.Round(value) : value;
        if (_values.TryGetValue(name, out var old) && old.Equals(value))
            return;
        _values[name] = value;
        _parameterVersion++;
    }

    private float GetValue(string name, AnimatorParameterType type) =>
        Find(name, type) is not null ? _values.GetValueOrDefault(name) : 0;

    private void ResetParameters()
    {
        _parameterVersion++;
        _values.Clear();
        _triggers.Clear();
        if (_controller is null)
            return;
        foreach (var p in _controller.Parameters)
            if (p.Type != AnimatorParameterType.Trigger)
                _values[p.Name] = p.DefaultValue;
    }

    // ---- states ----

    /// <summary>
    /// Switches to a state now. Without a normalised time a state that is already playing goes on; with one
    /// (0 plays from the start) the state is entered again at that time.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        _ = layer;
        if (_controller?.FindState(stateName) is not { } next)
        {
            Log.Warning($"Animator: state '{stateName}' could not be found.", this);
            return;
        }
        var restart = !float.IsNegativeInfinity(normalizedTime);
        if (ReferenceEquals(next, _state) && !restart)
            return;
        SwitchTo(next, restart ? Math.Max(0, normalizedTime) * next.Length : 0);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        _ = layer;
        EnsureState();
        return _state is null ? default : Info(_state, _time);
    }

    protected override void OnEnabled()
    {
        if (!KeepStateOnDisable || _state is null)
        {
            ResetParameters();
            _state = null;
            EnsureState();
        }
    }

    protected override void OnLateFrame()
    {
        var dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Advance(dt);
    }

    /// <summary>Plays the given seconds now, as a frame of the animator's clock would.</summary>
    public void Advance(float seconds)
    {
        EnsureState();
        if (_state is not { } state)
            return;
        var before = _time;
        var fresh = _freshState;
        _freshState = false;
        _time += MathF.Max(0, seconds) * Speed * state.Speed;
        // A state of no length plays through in its first frame: all its events fire then.
        var from = fresh && state.Length <= 0 ? 0 : Normalized(state, before);
        FireEvents(state, from, Normalized(state, _time), includeStart: fresh);
        if (!ReferenceEquals(_state, state))
            return;
        CallBehaviours(state, StateCall.Update);
        if (ReferenceEquals(_state, state))
            CheckTransitions(state);
    }

    private void EnsureState()
    {
        if (_state is not null || _controller?.DefaultState is not { } name || _controller.FindState(name) is not { } first)
            return;
        SwitchTo(first, 0, exitOld: false);
    }

    private void SwitchTo(AnimatorState next, float time, bool exitOld = true)
    {
        var old = _state;
        if (exitOld && old is not null)
            CallBehaviours(old, StateCall.Exit);
        _state = next;
        _time = time;
        _freshState = true;
        CallBehaviours(next, StateCall.Enter);
    }

    private enum StateCall { Enter, Update, Exit }

    // By index over the behaviours there were, as every frame walks them: no copy, no closure. One that throws
    // is logged and the others still run.
    private void CallBehaviours(AnimatorState state, StateCall call)
    {
        var behaviours = state.Behaviours;
        for (int i = 0, count = behaviours.Count; i < count && i < behaviours.Count; i++)
        {
            try
            {
                var info = Info(state, _time);
                switch (call)
                {
                    case StateCall.Enter:
                        behaviours[i].OnStateEnter(this, info, 0);
                        break;
                    case StateCall.Update:
                        behaviours[i].OnStateUpdate(this, info, 0);
                        break;
                    default:
                        behaviours[i].OnStateExit(this, info, 0);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
        }
    }

    private void CheckTransitions(AnimatorState state)
    {
        if (_controller is not { } controller)
            return;
        var any = controller.AnyStateTransitions;
        var own = state.Transitions;
        var key = new CheckedState(state, _parameterVersion, controller.Parameters.Count, any.Count, own.Count);
        var seen = key == _checked;
        if (seen && !_checkedExitTimes)
            return;
        var exitTimes = false;
        foreach (var t in any)
        {
            exitTimes |= t.HasExitTime;
            if ((seen && !t.HasExitTime) || (!t.CanTransitionToSelf && t.Destination == state.Name))
                continue;
            if (Holds(t, state) && Take(t))
                return;
        }
        foreach (var t in own)
        {
            exitTimes |= t.HasExitTime;
            if (seen && !t.HasExitTime)
                continue;
            if (Holds(t, state) && Take(t))
                return;
        }
        _checked = key;
        _checkedExitTimes = exitTimes;
    }

    private bool Holds(AnimatorTransition t, AnimatorState state)
    {
        if (t.HasExitTime && Normalized(state, _time) < t.ExitTime)
            return false;
        if (!t.HasExitTime && t.Conditions.Count == 0)
            return false;
        foreach (var c in t.Conditions)
        {
            if (Parameter(c.Parameter) is not { } p)
                return false;
            var v = _values.GetValueOrDefault(c.Parameter);
            var ok = p.Type == AnimatorParameterType.Trigger
                ? _triggers.Contains(c.Parameter) == (c.Mode != AnimatorConditionMode.IfNot)
                : c.Mode switch
                {
                    AnimatorConditionMode.If => v != 0,
                    AnimatorConditionMode.IfNot => v == 0,
                    AnimatorConditionMode.Greater => v > c.Threshold,
                    AnimatorConditionMode.Less => v < c.Threshold,
                    AnimatorConditionMode.Equals => v == c.Threshold,
                    AnimatorConditionMode.NotEqual => v != c.Threshold,
                    _ => false,
                };
            if (!ok)
                return false;
        }
        return true;
    }

    private AnimatorParameter? Parameter(string name)
    {
        foreach (var p in _controller!.Parameters)
            if (p.Name == name)
                return p;
        return null;
    }

    private bool Take(AnimatorTransition t)
    {
        if (_controller!.FindState(t.Destination) is not { } next)
            return false;
        foreach (var c in t.Conditions)
            if (_triggers.Remove(c.Parameter))
                _parameterVersion++;
        SwitchTo(next, 0);
        return true;
    }

    private static float Normalized(AnimatorState state, float time) => state.Length <= 0 ? 1 : time / state.Length;

    private static AnimatorStateInfo Info(AnimatorState state, float time) => new(state.Name, Normalized(state, time), state.Length, state.Loop);

    // Events between the previous and the new normalised time; a looping state passes them once per play.
    private void FireEvents(AnimatorState state, float from, float to, bool includeStart)
    {
        if (state.Events.Count == 0)
            return;
        var firstCycle = (int)MathF.Floor(from);
        var lastCycle = state.Loop ? (int)MathF.Floor(to) : 0;
        for (var cycle = state.Loop ? firstCycle : 0; cycle <= lastCycle; cycle++)
        {
            var events = state.Events;
            for (int i = 0, count = events.Count; i < count && i < events.Count; i++)
            {
                var e = events[i];
                var at = cycle + e.NormalizedTime;
                var passed = (at > from || (includeStart && at >= from)) && at <= to;
                if (!passed)
                    continue;
                Dispatch(e);
                if (!ReferenceEquals(_state, state))
                    return;
            }
        }
    }

    private void Dispatch(AnimationEvent e)
    {
        if (!HasReceiver(e.FunctionName, e.Parameter))
        {
            Log.Error($"AnimationEvent '{e.FunctionName}' on animation '{_state?.Name}' has no receiver!", this);
            return;
        }
        SceneObject.SendMessage(e.FunctionName, e.Parameter);
    }

    private bool HasReceiver(string name, object? parameter)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        foreach (var c in SceneObject.ComponentList)
            for (var t = c.GetType(); t is not null; t = t.BaseType)
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                    if (m.Name == name && (m.GetParameters().Length == 0 || (m.GetParameters().Length == 1 && (parameter is null || m.GetParameters()[0].ParameterType.IsInstanceOfType(parameter)))))
                        return true;
        return false;
    }
}
