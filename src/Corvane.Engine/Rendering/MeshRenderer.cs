namespace Corvane.Engine;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : SceneComponent, ITemplateCopy
{
    private Mesh? _shared;
    private bool _instanced;

    public Mesh? SharedMesh
    {
        get => IsAlive(_shared) ? _shared : null;
        set
        {
            _shared = value;
            _instanced = false;
        }
    }

    /// <summary>This filter's own mesh: the shared one is copied on first read.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!_instanced && SharedMesh is { } shared)
            {
                _shared = shared.Clone();
                _instanced = true;
            }
            return SharedMesh;
        }
        set
        {
            _shared = value;
            _instanced = true;
        }
    }

    public void CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        if (copy is MeshFilter f)
            f.SharedMesh = SharedMesh;
    }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? CurrentMesh => GetComponent<MeshFilter>()?.SharedMesh;

    public override Bounds Bounds =>
        CurrentMesh is { } mesh ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);

    public override bool IsVisibleTo(Camera? camera) => CurrentMesh is not null && base.IsVisibleTo(camera);

    public override void Draw(RenderContext context)
    {
        if (CurrentMesh is { } mesh)
            context.DrawMesh(mesh, Transform.LocalToWorldMatrix, SharedMaterial);
    }
}
