namespace Corvane.Engine.Effects;

public enum ParticleSystemStopBehavior
{
    /// <summary>No new particles; the living ones live out their lifetime.</summary>
    StopEmitting,
    StopEmittingAndClear,
}

public enum ParticleSystemStopAction
{
    None,
    Disable,
    Destroy,
}

/// <summary>Duration, looping, start values and clock of a particle system.</summary>
public sealed class ParticleMainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    public float StartDelay { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;

    public float StartSpeed { get; set; } = 5f;

    public int MaxParticles { get; set; } = 1000;

    public float SimulationSpeed { get; set; } = 1f;

    public bool PlayOnAwake { get; set; } = true;

    public bool UseUnscaledTime { get; set; }

    /// <summary>What happens to the object once a system that stopped has no particles left.</summary>
    public ParticleSystemStopAction StopAction { get; set; }
}

public sealed class ParticleEmissionModule
{
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
}

/// <summary>
/// A particle system as state: playing, paused or stopped, the time of its cycle, whether it emits and how many
/// particles live (each for its lifetime). Nothing is drawn.
/// </summary>
public sealed class ParticleSystem : SceneComponent, ITemplateCopy
{
    private readonly List<float> _particles = [];
    private float _delayLeft;
    private float _emitAccumulator;
    private bool _emitting;
    private bool _stopActionDone;

    public ParticleMainModule Main { get; } = new();

    public ParticleEmissionModule Emission { get; } = new();

    // A copy of a template system keeps its modules' settings, as a copied component keeps its fields.
    public void CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        if (copy is not ParticleSystem c)
            return;
        var (m, to) = (Main, c.Main);
        to.Duration = m.Duration;
        to.Loop = m.Loop;
        to.StartDelay = m.StartDelay;
        to.StartLifetime = m.StartLifetime;
        to.StartSpeed = m.StartSpeed;
        to.MaxParticles = m.MaxParticles;
        to.SimulationSpeed = m.SimulationSpeed;
        to.PlayOnAwake = m.PlayOnAwake;
        to.UseUnscaledTime = m.UseUnscaledTime;
        to.StopAction = m.StopAction;
        c.Emission.Enabled = Emission.Enabled;
        c.Emission.RateOverTime = Emission.RateOverTime;
    }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsStopped => !IsPlaying && !IsPaused;

    public bool IsEmitting => IsPlaying && _emitting && _delayLeft <= 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }

    public int ParticleCount => _particles.Count;

    /// <summary>Whether it plays or still has living particles (children included when asked).</summary>
    public bool IsAlive(bool withChildren = true) =>
        withChildren ? Systems().Any(static s => s.IsAliveSelf) : IsAliveSelf;

    private bool IsAliveSelf => IsPlaying || _particles.Count > 0;

    public void Play(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
            s.PlaySelf();
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var s in Systems(withChildren))
            s.StopSelf(behavior);
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
            if (s.IsPlaying)
            {
                s.IsPlaying = false;
                s.IsPaused = true;
            }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
            s._particles.Clear();
    }

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _particles.Count < Main.MaxParticles; i++)
            _particles.Add(Main.StartLifetime);
    }

    private IEnumerable<ParticleSystem> Systems(bool withChildren = true) =>
        withChildren ? SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: false) : [this];

    private void PlaySelf()
    {
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = true;
            return;
        }
        if (IsPlaying)
            return;
        IsPlaying = true;
        _emitting = true;
        _stopActionDone = false;
        Time = 0;
        _emitAccumulator = 0;
        _delayLeft = Main.StartDelay;
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        IsPlaying = false;
        IsPaused = false;
        _emitting = false;
        Time = 0;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            _particles.Clear();
    }

    protected override void OnEnabled()
    {
        if (Main.PlayOnAwake)
            PlaySelf();
    }

    protected override void OnDisabled()
    {
        StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
        _stopActionDone = true;
    }

    protected override void OnFrame()
    {
        if (IsPaused)
            return;
        var dt = (Main.UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime) * MathF.Max(0, Main.SimulationSpeed);
        if (dt <= 0)
            return;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            _particles[i] -= dt;
            if (_particles[i] <= 0)
                _particles.RemoveAt(i);
        }
        if (IsPlaying)
            Simulate(dt);
        // A single cycle that has ended plays until its last particle is gone.
        if (IsPlaying && !_emitting && _particles.Count == 0)
            IsPlaying = false;
        if (!IsPlaying && _particles.Count == 0 && !_stopActionDone)
            RunStopAction();
    }

    private void Simulate(float dt)
    {
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0)
                return;
            dt = -_delayLeft;
        }
        var duration = MathF.Max(0.0001f, Main.Duration);
        var step = dt;
        if (!Main.Loop && Time + step > duration)
            step = MathF.Max(0, duration - Time);
        if (_emitting && Emission.Enabled && Emission.RateOverTime > 0)
        {
            _emitAccumulator += Emission.RateOverTime * step;
            var count = (int)MathF.Floor(_emitAccumulator);
            _emitAccumulator -= count;
            Emit(count);
        }
        Time += dt;
        if (Time < duration)
            return;
        if (Main.Loop)
        {
            Time %= duration;
            return;
        }
        // A single cycle ends: no more emission; the system stops once its particles are gone.
        Time = duration;
        _emitting = false;
    }

    private void RunStopAction()
    {
        _stopActionDone = true;
        switch (Main.StopAction)
        {
            case ParticleSystemStopAction.Disable:
                SceneObject.SetActive(false);
                break;
            case ParticleSystemStopAction.Destroy:
                Destroy(SceneObject);
                break;
        }
    }
}
