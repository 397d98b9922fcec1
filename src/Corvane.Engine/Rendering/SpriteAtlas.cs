namespace Corvane.Engine;

/// <summary>A named set of sprites packed into shared textures.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly List<Sprite> _sprites;

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        Name = name;
        _sprites = [.. sprites];
    }

    public int SpriteCount => _sprites.Count;

    public Sprite? GetSprite(string name) => _sprites.Find(s => s.Name == name);

    public Sprite[] GetSprites() => [.. _sprites];

    /// <summary>Whether a late-bound sprite waits for this atlas.</summary>
    public bool CanBindTo(Sprite sprite) => sprite.AtlasTag == Name && GetSprite(sprite.Name) is not null;
}

/// <summary>
/// Late binding of atlases left out of the build. The first time a sprite of an unbound atlas is needed,
/// <see cref="AtlasRequested"/> is raised with the atlas name and a callback (once, until a new sprite of that
/// atlas is made while it is still unbound); handing the atlas to the
/// callback binds every waiting sprite of that name and raises <see cref="AtlasRegistered"/>. When the bound
/// atlas is destroyed its sprites are unbound again and the next need asks anew.
/// </summary>
public static class SpriteAtlasManager
{
    private static State Current => GameHost.RequireCurrent().Service<State>();

    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested
    {
        add => Current.Requested += value;
        remove => Current.Requested -= value;
    }

    public static event Action<SpriteAtlas>? AtlasRegistered
    {
        add => Current.Registered += value;
        remove => Current.Registered -= value;
    }

    /// <summary>Asks for an atlas as a sprite of it would, unless it is bound or already asked for.</summary>
    public static void Request(string atlasTag) => Need(atlasTag);

    // A sprite newly made for an unbound atlas asks for it again at its first draw, so an atlas whose delivery
    // failed is asked for anew when more of its sprites come up.
    internal static void Track(Sprite sprite)
    {
        if (GameHost.Current is null)
            return;
        var state = Current;
        state.Waiting.Add(sprite);
        if (!(state.Bound.TryGetValue(sprite.AtlasTag!, out var bound) && EngineObject.IsAlive(bound)))
            state.Asked.Remove(sprite.AtlasTag!);
    }

    internal static void Need(string tag)
    {
        var state = Current;
        if (state.Bound.TryGetValue(tag, out var bound) && EngineObject.IsAlive(bound))
            return;
        if (!state.Asked.Add(tag))
            return;
        state.Bound.Remove(tag);
        var handlers = state.Requested;
        if (handlers is null)
        {
            state.Asked.Remove(tag);
            return;
        }
        handlers(tag, atlas => Bind(state, tag, atlas));
    }

    private static void Bind(State state, string tag, SpriteAtlas atlas)
    {
        if (!EngineObject.IsAlive(atlas))
            return;
        state.Asked.Remove(tag);
        state.Bound[tag] = atlas;
        state.Waiting.RemoveAll(static s => s.IsDestroyed);
        foreach (var sprite in state.Waiting)
            if (sprite.AtlasTag == tag && atlas.GetSprite(sprite.Name) is { } packed)
                sprite.Bind(atlas, packed);
        state.Registered?.Invoke(atlas);
    }

    private sealed class State
    {
        public readonly HashSet<string> Asked = new(StringComparer.Ordinal);
        public readonly Dictionary<string, SpriteAtlas> Bound = new(StringComparer.Ordinal);
        public readonly List<Sprite> Waiting = [];
        public Action<string, Action<SpriteAtlas>>? Requested;
        public Action<SpriteAtlas>? Registered;
    }
}
