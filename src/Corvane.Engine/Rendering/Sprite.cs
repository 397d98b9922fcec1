using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A rectangle of a texture drawn as an image, with its pivot and pixels-per-unit. A sprite of a late-bound
/// atlas has no pixels of its own until the atlas is handed over (see <see cref="SpriteAtlasManager"/>).
/// </summary>
public sealed class Sprite : EngineObject
{
    private Texture2D _texture;
    private SpriteAtlas? _atlas;

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        _texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    private Sprite(string name, string atlasTag, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        _texture = Texture2D.Placeholder;
        Name = name;
        AtlasTag = atlasTag;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite Create(Texture2D texture) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        new(texture, rect, pivot, pixelsPerUnit);

    /// <summary>
    /// A sprite packed into the atlas named <paramref name="atlasTag"/> that is not part of the build: its texture
    /// and rectangle come from the atlas's sprite of the same name once the atlas is bound.
    /// </summary>
    public static Sprite CreateLateBound(string name, string atlasTag, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        var sprite = new Sprite(name, atlasTag, rect, pivot, pixelsPerUnit);
        SpriteAtlasManager.Track(sprite);
        return sprite;
    }

    /// <summary>The texture; a 1x1 clear placeholder while a late-bound sprite waits for its atlas.</summary>
    public Texture2D Texture => IsBound ? _texture : Texture2D.Placeholder;

    public Rect Rect { get; private set; }

    /// <summary>Normalised pivot within the rect (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The atlas this sprite is packed into when that atlas is bound late; none otherwise.</summary>
    public string? AtlasTag { get; }

    public bool IsBound => AtlasTag is null || IsAlive(_atlas);

    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The rect in texture coordinates.</summary>
    public Rect UVRect
    {
        get
        {
            var t = Texture;
            return new Rect(Rect.X / t.Width, Rect.Y / t.Height, Rect.Width / t.Width, Rect.Height / t.Height);
        }
    }

    /// <summary>True when the sprite can be drawn; an unbound one makes the engine ask for its atlas.</summary>
    internal bool EnsureBound()
    {
        if (IsBound)
            return true;
        SpriteAtlasManager.Need(AtlasTag!);
        return IsBound;
    }

    internal void Bind(SpriteAtlas atlas, Sprite packed)
    {
        _atlas = atlas;
        _texture = packed.Texture;
        Rect = packed.Rect;
    }
}
