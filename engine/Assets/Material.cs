using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A shader with values for its properties (colours, floats, vectors, textures), keywords and the passes it
/// draws. A ".mat" file is JSON: <c>{ "shader": "Sprites/Glow" or {"asset": "Assets/res/fx/glow.shader"},
/// "colors": { "_Color": "#ff8000" }, "floats": { "_Glow": 0.5 }, "vectors": { "_Offset": [1, 2, 0, 0] },
/// "textures": { "_MainTex": {"asset": "Assets/res/fx/spark.png"} }, "keywords": ["GLOW_ON"], "disabledPasses": ["Outline"] }</c>.
/// A property the material does not set reads as the shader's default. Values and switches the shader does not
/// declare are kept but change nothing in drawing.
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> m_Vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> m_Textures = new(StringComparer.Ordinal);
    readonly SortedSet<string> m_Keywords = new(StringComparer.Ordinal);
    readonly HashSet<string> m_DisabledPasses = new(StringComparer.Ordinal);
    Shader? m_Shader;
    string? m_KeywordKey;
    static Material? s_DefaultSprite, s_DefaultUi, s_DefaultMesh;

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
        foreach (var (k, v) in source.m_Vectors) m_Vectors[k] = v;
        foreach (var (k, v) in source.m_Textures) m_Textures[k] = v;
        m_Keywords.UnionWith(source.m_Keywords);
        m_DisabledPasses.UnionWith(source.m_DisabledPasses);
    }

    /// <summary>The material shared by every sprite renderer without one of its own: writes to it reach all of them.</summary>
    public static Material DefaultSprite => Shared(ref s_DefaultSprite, "Sprites-Default");

    /// <summary>The material shared by every UI image without one of its own: writes to it reach all of them.</summary>
    public static Material DefaultUi => Shared(ref s_DefaultUi, "UI-Default");

    /// <summary>The material shared by every mesh renderer without one of its own: writes to it reach all of them.</summary>
    public static Material DefaultMesh => Shared(ref s_DefaultMesh, "Mesh-Default");

    static Material Shared(ref Material? slot, string name)
    {
        if (slot is { IsDestroyed: true } || slot?.Shader is null) slot = null;
        return slot ??= new Material(Shader.Default) { Name = name };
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
        m_Colors.ContainsKey(name) || m_Floats.ContainsKey(name) || m_Vectors.ContainsKey(name) || m_Textures.ContainsKey(name)
        || Shader?.FindProperty(name) is not null;

    /// <summary>The material's colour, else the shader's default, else transparent black.</summary>
    public Color GetColor(string name) =>
        m_Colors.TryGetValue(name, out var c) ? c : Shader?.FindProperty(name) is { Kind: ShaderPropertyKind.Color } p ? p.DefaultColor : default;

    public void SetColor(string name, Color value) => m_Colors[name] = value;

    /// <summary>The material's value, else the shader's default, else 0.</summary>
    public float GetFloat(string name) =>
        m_Floats.TryGetValue(name, out var f) ? f : Shader?.FindProperty(name) is { Kind: ShaderPropertyKind.Float } p ? p.DefaultFloat : 0f;

    public void SetFloat(string name, float value) => m_Floats[name] = value;

    /// <summary>The material's value, else the shader's default, else zero.</summary>
    public Vector4 GetVector(string name) =>
        m_Vectors.TryGetValue(name, out var v) ? v : Shader?.FindProperty(name) is { Kind: ShaderPropertyKind.Vector } p ? p.DefaultVector : default;

    public void SetVector(string name, Vector4 value) => m_Vectors[name] = value;

    /// <summary>The texture set for the property, or null.</summary>
    public Texture2D? GetTexture(string name) =>
        m_Textures.TryGetValue(name, out var t) && t is { IsDestroyed: false } ? t : null;

    public void SetTexture(string name, Texture2D? value) => m_Textures[name] = value;

    /// <summary>The enabled keywords, sorted.</summary>
    public string[] ShaderKeywords => m_Keywords.ToArray();

    /// <summary>The enabled keywords, sorted, joined by spaces: one string per keyword set, for caching compiled variants.</summary>
    public string KeywordKey => m_KeywordKey ??= string.Join(' ', m_Keywords);

    public void EnableKeyword(string keyword)
    {
        if (m_Keywords.Add(keyword)) m_KeywordKey = null;
    }

    public void DisableKeyword(string keyword)
    {
        if (m_Keywords.Remove(keyword)) m_KeywordKey = null;
    }

    public bool IsKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);

    /// <summary>Switches the shader's pass of that name on or off for this material; every pass starts on.</summary>
    public void SetShaderPassEnabled(string passName, bool enabled)
    {
        if (enabled) m_DisabledPasses.Remove(passName);
        else m_DisabledPasses.Add(passName);
    }

    public bool GetShaderPassEnabled(string passName) => !m_DisabledPasses.Contains(passName);

    /// <summary>The shader's passes this material draws, in order, each with its blend state in this material;
    /// none while the shader is not loaded.</summary>
    public IEnumerable<(ShaderPass Pass, BlendState Blend)> EnabledPasses()
    {
        if (Shader is not { } shader) yield break;
        foreach (var pass in shader.Passes)
            if (!m_DisabledPasses.Contains(pass.Name)) yield return (pass, pass.Blend.Resolve(this));
    }

    /// <summary>Reads a ".mat" description; {"asset": path} values are loaded through <paramref name="references"/>.
    /// Fails with InvalidDataException for bad JSON or values, and for a referenced asset that cannot be found.</summary>
    public static Material FromJson(string json, string name, IAssetSource? references = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, AssetJson.Options);
            var root = doc.RootElement;
            AssetJson.OnlyKeys(root, "material", "shader", "colors", "floats", "vectors", "textures", "keywords", "disabledPasses");
            if (!root.TryGetProperty("shader", out var shader)) throw new InvalidDataException("a material names its \"shader\"");
            var material = AssetJson.AssetPath(shader) is { } shaderPath
                ? new Material((Shader)Reference(shaderPath, typeof(Shader), references))
                : new Material(shader.GetString() ?? throw new InvalidDataException("\"shader\" is a name or {\"asset\": path}"));
            material.Name = name;
            if (root.TryGetProperty("colors", out var colors))
                foreach (var p in colors.EnumerateObject()) material.SetColor(p.Name, ColorJson.Read(p.Value));
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject()) material.SetFloat(p.Name, p.Value.GetSingle());
            if (root.TryGetProperty("vectors", out var vectors))
                foreach (var p in vectors.EnumerateObject()) material.SetVector(p.Name, AssetJson.Vector(p.Value, $"vector \"{p.Name}\""));
            if (root.TryGetProperty("textures", out var textures))
                foreach (var p in textures.EnumerateObject())
                    material.SetTexture(p.Name, p.Value.ValueKind == JsonValueKind.Null ? null
                        : (Texture2D)Reference(AssetJson.AssetPath(p.Value) ?? throw new InvalidDataException($"texture \"{p.Name}\" is {{\"asset\": path}} or null"), typeof(Texture2D), references));
            if (root.TryGetProperty("keywords", out var keywords))
                foreach (var k in keywords.EnumerateArray()) material.EnableKeyword(k.GetString() ?? throw new InvalidDataException("a keyword is a string"));
            if (root.TryGetProperty("disabledPasses", out var disabled))
                foreach (var k in disabled.EnumerateArray()) material.SetShaderPassEnabled(k.GetString() ?? throw new InvalidDataException("a pass name is a string"), false);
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
