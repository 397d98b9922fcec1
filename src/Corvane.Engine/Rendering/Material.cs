namespace Corvane.Engine;

/// <summary>
/// A shader with named properties: floats, ints, colours and textures, by name or by id
/// (<see cref="Shader.PropertyToID"/>). Ints and floats share one store, as in an engine. Unset colours read as
/// white, unset numbers as 0 and unset textures as none.
/// </summary>
public sealed class Material : EngineObject
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private readonly Dictionary<int, float> _numbers;
    private readonly Dictionary<int, Color> _colors;
    private readonly Dictionary<int, Texture?> _textures;

    public Material(Shader shader)
    {
        Shader = shader;
        Name = shader.Name;
        _numbers = [];
        _colors = [];
        _textures = [];
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        _numbers = new Dictionary<int, float>(source._numbers);
        _colors = new Dictionary<int, Color>(source._colors);
        _textures = new Dictionary<int, Texture?>(source._textures);
    }

    public Shader Shader { get; set; }

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor(UnlitShader.ColorId);
        set => SetColor(UnlitShader.ColorId, value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int id) => _numbers.ContainsKey(id) || _colors.ContainsKey(id) || _textures.ContainsKey(id);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => _numbers[id] = value;

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => _numbers.GetValueOrDefault(id);

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);

    public void SetInt(int id, int value) => _numbers[id] = value;

    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));

    public int GetInt(int id) => (int)_numbers.GetValueOrDefault(id);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, Color value) => _colors[id] = value;

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id) => _colors.TryGetValue(id, out var c) ? c : Color.White;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => _textures[id] = value;

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>The texture under the id; a destroyed texture reads as none.</summary>
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var t) && IsAlive(t) ? t : null;

    public void CopyPropertiesFromMaterial(Material source)
    {
        foreach (var (k, v) in source._numbers) _numbers[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }
}
