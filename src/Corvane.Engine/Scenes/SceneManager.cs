namespace Corvane.Engine;

/// <summary>Scene loading of the current host.</summary>
public static class SceneManager
{
    private static SceneRegistry Scenes => GameHost.RequireCurrent().Scenes;

    public static Scene ActiveScene => Scenes.ActiveScene;

    public static int SceneCount => Scenes.LoadedScenes.Count;

    public static Scene GetSceneAt(int index) => Scenes.LoadedScenes[index];

    /// <summary>Moves on whenever what <see cref="FindAll{T}(List{T}, bool)"/> finds may change (an object or
    /// component added, moved, activated, deactivated or destroyed, a scene loaded or unloaded): a watcher that looks at
    /// every frame searches again only then.</summary>
    public static int HierarchyVersion => unchecked(SceneObject.ArrangementVersion + Scene.RootsVersion);

    public static int SceneCountInBuildSettings => Scenes.BuildList.Count;

    public static Scene LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadScene(buildIndex, mode);

    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadScene(name, mode);

    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Scenes.LoadSceneAsync(buildIndex, mode);

    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Scenes.LoadSceneAsync(name, mode);

    public static void UnloadScene(Scene scene) => Scenes.UnloadScene(scene);

    /// <summary>The first component of a type on an object of a loaded scene (persistent objects included).</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenesAndPersistent())
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                    return found;
            }
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.LoadedScenesAndPersistent())
            foreach (var root in scene.RootObjects)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>As <see cref="FindAll{T}(bool)"/>, into <paramref name="results"/> (cleared first), making nothing.</summary>
    public static void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        var scenes = Scenes;
        var loaded = scenes.LoadedScenes;
        for (var i = 0; i <= loaded.Count; i++)
        {
            var roots = (i < loaded.Count ? loaded[i] : scenes.PersistentScene).RootObjects;
            for (var r = 0; r < roots.Count; r++)
                roots[r].CollectInChildren(results, includeInactive);
        }
    }

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => Scenes.ActiveSceneChanged += value;
        remove => Scenes.ActiveSceneChanged -= value;
    }
}
