using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Base of the components cameras draw: a material, a sorting layer and order, and world bounds. Seen by a
/// camera while active and enabled on a layer in the camera's culling mask.
/// </summary>
public abstract class Renderer : SceneComponent, IRenderable, ITemplateCopy
{
    private Material? _shared;
    private bool _instanced;

    protected Renderer() => RenderWorld.TryCurrent?.Add(this);

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => IsAlive(_shared) ? _shared : null;
        set
        {
            _shared = value;
            _instanced = false;
        }
    }

    /// <summary>This renderer's own material: the shared one is copied on first read, so changes stay here.</summary>
    public Material? Material
    {
        get
        {
            if (!_instanced && SharedMaterial is { } shared)
            {
                _shared = new Material(shared) { Name = shared.Name + " (Instance)" };
                _instanced = true;
            }
            return SharedMaterial;
        }
        set
        {
            _shared = value;
            _instanced = true;
        }
    }

    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The world box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    public virtual bool IsVisibleTo(Camera? camera) =>
        camera is not null && IsActiveAndEnabled && camera.Sees(SceneObject.Layer);

    public float SortDistance(Camera camera) => Vector3.Transform(Bounds.Center, camera.WorldToCameraMatrix).Z;

    public abstract void Draw(RenderContext context);

    /// <summary>A copy shares the template's material until it asks for its own.</summary>
    public virtual void CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        if (copy is not Renderer r)
            return;
        r.SharedMaterial = SharedMaterial;
        r.SortingLayer = SortingLayer;
        r.SortingOrder = SortingOrder;
    }
}
