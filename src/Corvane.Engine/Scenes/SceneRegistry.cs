namespace Corvane.Engine;

/// <summary>The host's scenes: the build list, what is loaded, and the scene of persistent objects.</summary>
public sealed class SceneRegistry
{
    private readonly List<SceneDefinition> _buildList = [];
    private readonly List<Scene> _loaded = [];
    private readonly List<(SceneDefinition Def, int Index, LoadSceneMode Mode, SceneLoadOperation Op)> _queued = [];
    private Scene? _building;

    internal SceneRegistry()
    {
        PersistentScene = new Scene(-1, "DontDestroyOnLoad", persistent: true);
        ActiveScene = new Scene(-1, "Untitled");
        _loaded.Add(ActiveScene);
        Scene.RootsChanged();
    }

    public Scene PersistentScene { get; }

    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    internal Scene CreationScene => _building ?? ActiveScene;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public event Action<Scene, Scene>? ActiveSceneChanged;

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        _buildList.Clear();
        _buildList.AddRange(scenes);
    }

    internal IEnumerable<Scene> LoadedScenesAndPersistent() => _loaded.Append(PersistentScene);

    public Scene LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Load(Definition(buildIndex), buildIndex, mode);

    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var index = IndexOf(name);
        return Load(_buildList[index], index, mode);
    }

    /// <summary>Queues the load for the start of the next frame.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation();
        _queued.Add((Definition(buildIndex), buildIndex, mode, op));
        return op;
    }

    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var index = IndexOf(name);
        return LoadSceneAsync(index, mode);
    }

    public void UnloadScene(Scene scene) => Unload(scene, replaceActive: true);

    private void Unload(Scene scene, bool replaceActive)
    {
        if (!_loaded.Contains(scene))
            return;
        foreach (var root in scene.RootObjects.ToArray())
            root.DestroyNow();
        _loaded.Remove(scene);
        Scene.RootsChanged();
        scene.IsLoaded = false;
        SceneUnloaded?.Invoke(scene);
        if (replaceActive && ReferenceEquals(ActiveScene, scene))
            SetActiveScene(_loaded.Count > 0 ? _loaded[^1] : new Scene(-1, "Untitled"));
    }

    public void SetActiveScene(Scene scene)
    {
        var old = ActiveScene;
        if (!_loaded.Contains(scene))
        {
            _loaded.Add(scene);
            Scene.RootsChanged();
        }
        ActiveScene = scene;
        if (!ReferenceEquals(old, scene))
            ActiveSceneChanged?.Invoke(old, scene);
    }

    private SceneDefinition Definition(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene {buildIndex} is not in the build list");
        return _buildList[buildIndex];
    }

    private int IndexOf(string name)
    {
        var index = _buildList.FindIndex(d => d.Name == name);
        if (index < 0)
            throw new ArgumentException($"Scene '{name}' is not in the build list", nameof(name));
        return index;
    }

    private Scene Load(SceneDefinition def, int index, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var old in _loaded.ToArray())
                Unload(old, replaceActive: false);
        var scene = new Scene(index, def.Name);
        _loaded.Add(scene);
        Scene.RootsChanged();
        if (mode == LoadSceneMode.Single)
            SetActiveScene(scene);
        var previous = _building;
        _building = scene;
        try
        {
            def.Build(scene);
        }
        finally
        {
            _building = previous;
        }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    internal void ProcessQueued()
    {
        if (_queued.Count == 0)
            return;
        var batch = _queued.ToArray();
        _queued.Clear();
        foreach (var (def, index, mode, op) in batch)
        {
            try
            {
                op.Complete(Load(def, index, mode));
            }
            catch (Exception e)
            {
                Log.Exception(e);
                op.Fail(e);
            }
        }
    }
}
