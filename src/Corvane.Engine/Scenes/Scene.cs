namespace Corvane.Engine;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    private readonly ChildList _roots = new();

    internal Scene(int buildIndex, string name, bool persistent = false)
    {
        BuildIndex = buildIndex;
        Name = name;
        IsPersistentScene = persistent;
    }

    public int BuildIndex { get; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    internal bool IsPersistentScene { get; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    // Moves on whenever a scene's roots change or a scene is loaded or unloaded, which the arrangement's stamp does
    // not follow.
    private static int _rootsVersion;

    internal static int RootsVersion => Volatile.Read(ref _rootsVersion);

    internal static void RootsChanged() => Interlocked.Increment(ref _rootsVersion);

    internal void AddRoot(SceneObject o)
    {
        _roots.Add(o);
        RootsChanged();
    }

    internal void RemoveRoot(SceneObject o)
    {
        _roots.Remove(o);
        RootsChanged();
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        RootsChanged();
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>One entry of the build list: a name and the code that fills the scene with its objects.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>An asynchronous scene load; routines can yield it and code can await <see cref="Task"/>.</summary>
public sealed class SceneLoadOperation : YieldInstruction
{
    // Completed through the loop's context, so an awaiting caller resumes in the loop's one order of continuations.
    private readonly TaskCompletionSource<Scene> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool IsDone => _done.Task.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    public Task<Scene> Task => _done.Task;

    public override bool KeepWaiting => !IsDone;

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete(Scene scene)
    {
        _done.TrySetResult(scene);
        Completed?.Invoke(this);
    }

    internal void Fail(Exception e) => _done.TrySetException(e);
}
