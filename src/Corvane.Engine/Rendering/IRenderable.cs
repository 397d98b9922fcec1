namespace Corvane.Engine;

/// <summary>
/// Something cameras draw. The engine's renderers implement it, and the UI's canvases plug in the same way:
/// register through <see cref="RenderRegistry.Add"/>, say which cameras see the thing (the camera is none for
/// the screen overlay, drawn on the screen after the screen's cameras) and draw into the given context, in
/// target pixels or in world space through its camera. Within a camera, things draw by sorting layer, then
/// sorting order, then farthest first, then in registration order; later draws blend over earlier ones.
/// </summary>
public interface IRenderable
{
    int SortingLayer { get; }

    int SortingOrder { get; }

    bool IsVisibleTo(Camera? camera);

    /// <summary>Distance along the camera's view direction; farther things draw first among equals.</summary>
    float SortDistance(Camera camera);

    void Draw(RenderContext context);
}

/// <summary>The things cameras of the current host draw, besides the renderers that register themselves.</summary>
public static class RenderRegistry
{
    public static void Add(IRenderable renderable) => RenderWorld.Current.Add(renderable);

    public static void Remove(IRenderable renderable) => RenderWorld.Current.Remove(renderable);
}
