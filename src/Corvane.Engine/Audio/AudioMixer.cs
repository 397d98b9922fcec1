namespace Corvane.Engine.Audio;

/// <summary>
/// A mixer: groups that sources play into, and snapshots of parameter values it moves between over seconds of
/// real time. A value set by <see cref="SetFloat"/> holds over the snapshots until cleared.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    private readonly List<AudioMixerGroup> _groups = [];
    private readonly List<AudioMixerSnapshot> _snapshots = [];
    private readonly Dictionary<string, float> _overrides = new(StringComparer.Ordinal);
    private Dictionary<string, float> _from = new(StringComparer.Ordinal);
    private float _transition;
    private float _elapsed;

    public AudioMixer(string name)
    {
        Name = name;
        Master = AddGroup("Master");
        AudioSystem.Current.Add(this);
    }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;

    /// <summary>The snapshot last transitioned to (the first added until then).</summary>
    public AudioMixerSnapshot? CurrentSnapshot { get; private set; }

    /// <summary>0 when a transition starts, 1 once the snapshot's values are reached.</summary>
    public float TransitionProgress => _transition <= 0 ? 1 : Math.Clamp(_elapsed / _transition, 0, 1);

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup(name, this, parent ?? (_groups.Count > 0 ? Master : null));
        _groups.Add(g);
        return g;
    }

    public AudioMixerSnapshot AddSnapshot(string name, IReadOnlyDictionary<string, float> values)
    {
        var s = new AudioMixerSnapshot(name, this, values);
        _snapshots.Add(s);
        if (CurrentSnapshot is null)
        {
            CurrentSnapshot = s;
            _from = new Dictionary<string, float>(s.Values, StringComparer.Ordinal);
        }
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name) => _snapshots.FirstOrDefault(s => s.Name == name);

    /// <summary>Groups whose path ("Master/Music") contains the text.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        _groups.Where(g => g.Path.Contains(subPath, StringComparison.Ordinal)).ToArray();

    public bool SetFloat(string name, float value)
    {
        if (!HasParameter(name))
            return false;
        _overrides[name] = value;
        return true;
    }

    public bool ClearFloat(string name) => _overrides.Remove(name);

    /// <summary>The parameter's value now: an override, or the snapshot values blended by the transition.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (_overrides.TryGetValue(name, out value))
            return true;
        if (!HasParameter(name))
            return false;
        value = SnapshotValue(name);
        return true;
    }

    private bool HasParameter(string name) => _snapshots.Any(s => s.Values.ContainsKey(name));

    internal void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        // A transition starts from wherever the last one has got to.
        var now = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var s in _snapshots)
            foreach (var key in s.Values.Keys)
                now.TryAdd(key, SnapshotValue(key));
        _from = now;
        CurrentSnapshot = snapshot;
        _transition = MathF.Max(0, seconds);
        _elapsed = 0;
    }

    private float SnapshotValue(string name)
    {
        var target = CurrentSnapshot?.Values.GetValueOrDefault(name) ?? 0;
        var start = _from.TryGetValue(name, out var f) ? f : target;
        return start + (target - start) * TransitionProgress;
    }

    internal void Advance(float realDelta)
    {
        if (_elapsed < _transition)
            _elapsed += realDelta;
    }
}

/// <summary>A group of a mixer that sources play into.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    internal AudioMixerGroup(string name, AudioMixer mixer, AudioMixerGroup? parent)
    {
        Name = name;
        AudioMixer = mixer;
        Parent = parent;
    }

    public AudioMixer AudioMixer { get; }

    public AudioMixerGroup? Parent { get; }

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;
}

/// <summary>A set of mixer parameter values to move to.</summary>
public sealed class AudioMixerSnapshot : EngineObject
{
    internal AudioMixerSnapshot(string name, AudioMixer mixer, IReadOnlyDictionary<string, float> values)
    {
        Name = name;
        AudioMixer = mixer;
        Values = new Dictionary<string, float>(values, StringComparer.Ordinal);
    }

    public AudioMixer AudioMixer { get; }

    public IReadOnlyDictionary<string, float> Values { get; }

    /// <summary>Moves the mixer's values to this snapshot's over seconds of real time.</summary>
    public void TransitionTo(float seconds) => AudioMixer.TransitionTo(this, seconds);
}
