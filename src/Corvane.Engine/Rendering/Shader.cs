using System.Collections.Concurrent;

namespace Corvane.Engine;

public enum BlendMode
{
    /// <summary>Source over destination by the source's alpha.</summary>
    Alpha,

    /// <summary>The source replaces the destination, alpha included.</summary>
    Opaque,
}

/// <summary>
/// A small C# class that colours a material's pixels. Per draw, <see cref="Prepare"/> reads the material's
/// properties once and returns a <see cref="PixelProgram"/> that the renderer runs for every covered pixel.
/// </summary>
public abstract class Shader
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Shader> Registered = new(StringComparer.Ordinal);
    private static int _nextId;

    static Shader()
    {
        Register(new UnlitShader("Unlit/Texture", textured: true));
        Register(new UnlitShader("Sprites/Default", textured: true));
        Register(new UnlitShader("UI/Default", textured: true));
        Register(new UnlitShader("Unlit/Color", textured: false));
    }

    protected Shader(string name) => Name = name;

    public string Name { get; }

    public virtual BlendMode Blend => BlendMode.Alpha;

    /// <summary>
    /// Binds a draw. <paramref name="mainTexture"/> is what the drawn thing shows (a sprite's texture, the
    /// material's "_MainTex", or a white texture); a shader may ignore it.
    /// </summary>
    public abstract PixelProgram Prepare(Material material, Texture mainTexture);

    /// <summary>The id of a property name; the same name gives the same id for the life of the process.</summary>
    public static int PropertyToID(string name) => Ids.GetOrAdd(name, static _ => Interlocked.Increment(ref _nextId));

    public static Shader? Find(string name) => Registered.TryGetValue(name, out var s) ? s : null;

    /// <summary>Makes a shader findable by its name.</summary>
    public static void Register(Shader shader) => Registered[shader.Name] = shader;

    public override string ToString() => Name;
}
