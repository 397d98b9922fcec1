/*
 * Requests a named scene and passes the scene manager's loaded event on as its own. LoadScene
 * subscribes before requesting, and the handler unsubscribes once it has run.
 */
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Loads a scene by name, at start or when bound scene data asks, and reports when it has loaded.</summary>
public class SceneLoaderBehavior : SceneComponent
{
    public SceneEvent OnSceneLoaded = new();
    public string _sceneToLoad = "";
    public bool _loadAtStart;
    public LoadSceneMode _loadMode = LoadSceneMode.Single;

    protected override void OnFirstFrame()
    {
        if (_loadAtStart)
            LoadScene();
    }

    public void LoadScene()
    {
        // Removing an absent handler does nothing, so this keeps one subscription when LoadScene
        // is called again before a load ends.
        SceneManager.SceneLoaded -= SceneLoaded;
        SceneManager.SceneLoaded += SceneLoaded;
        try
        {
            SceneManager.LoadSceneAsync(_sceneToLoad, _loadMode);
        }
        catch (ArgumentException e)
        {
            SceneManager.SceneLoaded -= SceneLoaded;
            Log.Error("SceneLoaderBehavior: LoadScene " + _sceneToLoad + " failed: " + e.Message, this);
        }
    }

    private void SceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (IsDestroyed)
            return;
        SceneManager.SceneLoaded -= SceneLoaded;
        OnSceneLoaded.Invoke();
    }

    /// <summary>
    /// The static event would otherwise keep the destroyed component referenced.
    /// </summary>
    protected override void OnDestroyed() => SceneManager.SceneLoaded -= SceneLoaded;
}
