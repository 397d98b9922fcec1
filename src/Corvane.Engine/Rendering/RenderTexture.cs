namespace Corvane.Engine;

public enum RenderTextureFormat
{
    ARGB32,
    Default,
}

/// <summary>An off-screen target cameras draw into; its pixels are read back through <see cref="Texture2D.ReadPixels"/>.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        : base(width, height)
    {
        Depth = depth;
        Format = format;
        IsCreated = true;
    }

    /// <summary>Depth buffer bits; drawing is painter's order, so this is kept only as a description.</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    public bool IsCreated { get; private set; }

    /// <summary>The target <see cref="Texture2D.ReadPixels"/> reads from; none means the screen.</summary>
    public static RenderTexture? Active
    {
        get => RenderWorld.Current.ActiveTarget;
        set => RenderWorld.Current.ActiveTarget = value;
    }

    /// <summary>Allocates the pixels again after <see cref="Release"/>; a target is created when made.</summary>
    public bool Create()
    {
        if (destroyed)
            return false;
        if (!IsCreated)
        {
            pixels = new Color32[Width * Height];
            IsCreated = true;
        }
        return true;
    }

    /// <summary>Every pixel back to transparent black, as a new target starts, without allocating again.</summary>
    public void DiscardContents()
    {
        if (IsCreated)
            Array.Clear(pixels);
    }

    public void Release()
    {
        if (!IsCreated)
            return;
        pixels = [];
        IsCreated = false;
    }

    /// <summary>Pixels for drawing, re-created on demand as an engine does when a released target is used.</summary>
    internal Color32[] DrawBuffer
    {
        get
        {
            if (destroyed)
                throw new InvalidOperationException($"Render texture '{Name}' was destroyed");
            Create();
            return pixels;
        }
    }

    internal void Resize(int width, int height)
    {
        if (width == Width && height == Height && IsCreated)
            return;
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
        IsCreated = true;
    }

    protected override void OnAssetDestroyed()
    {
        base.OnAssetDestroyed();
        IsCreated = false;
        if (GameHost.Current is { } host && ReferenceEquals(RenderWorld.Of(host).ActiveTarget, this))
            RenderWorld.Of(host).ActiveTarget = null;
    }
}
