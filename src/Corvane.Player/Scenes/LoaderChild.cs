using Corvane.Engine;

namespace Corvane.Player.Scenes;

/// <summary>One direct child of the loader's root: a service object or a chunk marker.</summary>
internal abstract record LoaderChild(string Name)
{
    /// <summary>Puts the child's components on its (inactive) object.</summary>
    public abstract void Compose(SceneObject child);
}

/// <summary>A service object; its components and their settings are set as an author would.</summary>
internal sealed record ServiceChild(string Name, Action<SceneObject> Components) : LoaderChild(Name)
{
    public static ServiceChild Of<T>(string name, Action<T>? settings = null) where T : Service, new() =>
        new(name, o => o.AddComponent(settings));

    public override void Compose(SceneObject child) => Components(child);
}

/// <summary>Ends a chunk; the loader waits here for the chunk's services, at most <paramref name="TimeLimit"/> seconds when positive.</summary>
internal sealed record WaitMarker(string Name, float TimeLimit) : LoaderChild(Name)
{
    public override void Compose(SceneObject child) => child.AddComponent<LoaderWait>(w => w.timeLimit = TimeLimit);
}
