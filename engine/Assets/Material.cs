using System.Text.Json;

namespace Engine;

/// <summary>
/// A shader with values for its properties (colours, floats, textures) and keywords. A ".mat" file is JSON:
/// <c>{ "shader": "Sprites/Glow" or {"asset": "Assets/res/fx/glow.shader"}, "colors": { "_Color": "#ff8000" },
/// "floats": { "_Glow": 0.5 }, "textures": { "_MainTex": {"asset": "Assets/res/fx/spark.png"} }, "keywords": ["GLOW_ON"] }</c>.
/// A property the material does not set reads as the shader's default.
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> m_Textures = new(StringComparer.Ordinal);
    readonly SortedSet<string> m_Keywords = new(StringComparer.Ordinal);
    Shader? m_Shader;

    /// <summary>Fails with ArgumentNullException for null.</summary>
    public Material(Shader shader)
    {
        m_Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        ShaderName = shader.Name;
    }

    /// <summary>A material whose shader is found by name (<see cref="Shader.Find"/>) once one is loaded.
    /// Fails with ArgumentException for an empty name.</summary>
    public Material(string shaderName)
    {
        if (string.IsNullOrWhiteSpace(shaderName)) throw new ArgumentException("a material names its shader", nameof(shaderName));
        ShaderName = shaderName;
    }

    /// <summary>A copy of <paramref name="source"/>'s shader, values and keywords; fails with ArgumentNullException for null.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_Shader = source.m_Shader;
        ShaderName = source.ShaderName;
        Name = source.Name;
        foreach (var (k, v) in source.m_Colors) m_Colors[k] = v;
        foreach (var (k, v) in source.m_Floats) m_Floats[k] = v;
        foreach (var (k, v) in source.m_Textures) m_Textures[k] = v;
        m_Keywords.UnionWith(source.m_Keywords);
    }

    public string ShaderName { get; private set; }

    /// <summary>The shader, looked up by <see cref="ShaderName"/> while none is set; null while none of that name is loaded.</summary>
    public Shader? Shader
    {
        get
        {
            if (m_Shader is { IsDestroyed: true }) m_Shader = null;
            return m_Shader ??= Shader.Find(ShaderName);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            m_Shader = value;
            ShaderName = value.Name;
        }
    }

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    public Texture2D? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    /// <summary>True when the material sets the property or its shader declares it.</summary>
    public bool HasProperty(string name) =>
        m_Colors.ContainsKey(name) || m_Floats.ContainsKey(name) || m_Textures.ContainsKey(name) || Shader?.FindProperty(name) is not null;

    /// <summary>The material's colour, else the shader's default, else transparent black.</summary>
    public Color GetColor(string name) =>
        m_Colors.TryGetValue(name, out var c) ? c : Shader?.FindProperty(name) is { Kind: ShaderPropertyKind.Color } p ? p.DefaultColor : default;

    public void SetColor(string name, Color value) => m_Colors[name] = value;

    /// <summary>The material's value, else the shader's default, else 0.</summary>
    public float GetFloat(string name) =>
        m_Floats.TryGetValue(name, out var f) ? f : Shader?.FindProperty(name) is { Kind: ShaderPropertyKind.Float } p ? p.DefaultFloat : 0f;

    public void SetFloat(string name, float value) => m_Floats[name] = value;

    /// <summary>The texture set for the property, or null.</summary>
    public Texture2D? GetTexture(string name) =>
        m_Textures.TryGetValue(name, out var t) && t is { IsDestroyed: false } ? t : null;

    public void SetTexture(string name, Texture2D? value) => m_Textures[name] = value;

    /// <summary>The enabled keywords, sorted.</summary>
    public string[] ShaderKeywords => m_Keywords.ToArray();

    public void EnableKeyword(string keyword) => m_Keywords.Add(keyword);

    public void DisableKeyword(string keyword) => m_Keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);

    /// <summary>Reads a ".mat" description; {"asset": path} values are loaded through <paramref name="references"/>.
    /// Fails with InvalidDataException for bad JSON or values, and for a referenced asset that cannot be found.</summary>
    public static Material FromJson(string json, string name, IAssetSource? references = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, AssetJson.Options);
            var root = doc.RootElement;
            AssetJson.OnlyKeys(root, "material", "shader", "colors", "floats", "textures", "keywords");
            if (!root.TryGetProperty("shader", out var shader)) throw new InvalidDataException("a material names its \"shader\"");
            var material = AssetJson.AssetPath(shader) is { } shaderPath
                ? new Material((Shader)Reference(shaderPath, typeof(Shader), references))
                : new Material(shader.GetString() ?? throw new InvalidDataException("\"shader\" is a name or {\"asset\": path}"));
            material.Name = name;
            if (root.TryGetProperty("colors", out var colors))
                foreach (var p in colors.EnumerateObject()) material.SetColor(p.Name, ColorJson.Read(p.Value));
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject()) material.SetFloat(p.Name, p.Value.GetSingle());
            if (root.TryGetProperty("textures", out var textures))
                foreach (var p in textures.EnumerateObject())
                    material.SetTexture(p.Name, p.Value.ValueKind == JsonValueKind.Null ? null
                        : (Texture2D)Reference(AssetJson.AssetPath(p.Value) ?? throw new InvalidDataException($"texture \"{p.Name}\" is {{\"asset\": path}} or null"), typeof(Texture2D), references));
            if (root.TryGetProperty("keywords", out var keywords))
                foreach (var k in keywords.EnumerateArray()) material.EnableKeyword(k.GetString() ?? throw new InvalidDataException("a keyword is a string"));
            return material;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"material {name}: {e.Message}", e);
        }
    }

    static EngineObject Reference(string path, Type type, IAssetSource? references) =>
        (references ?? World.Current?.Assets)?.Load(path, type)
        ?? throw new InvalidDataException($"asset \"{path}\" ({type.Name}) not found");
}
