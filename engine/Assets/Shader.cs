using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A shader: a name that materials refer to, the properties it declares and its passes. A ".shader" file is JSON:
/// <c>{ "name": "Sprites/Glow", "properties": [ { "name": "_Color", "type": "color", "default": "#ffffff" },
/// { "name": "_Glow", "type": "float", "default": 0.5 }, { "name": "_Offset", "type": "vector", "default": [0, 0, 0, 0] },
/// { "name": "_MainTex", "type": "texture" } ], "vertex": GLSL, "fragment": GLSL,
/// "passes": [ { "name": "Main", "blend": { "op": "Add", "src": "_BlendSrc", "dst": "OneMinusSrcAlpha" }, "fragment": GLSL } ] }</c>.
/// A blend term is a number, an operation or factor name (fixed), or the name of a float property holding the number;
/// "op" defaults to Add, "src"/"dst" to ordinary transparency, "srcAlpha"/"dstAlpha" to "src"/"dst". A pass without
/// its own GLSL takes the shader's; without any, the host's default program. Without "passes" the shader has
/// one pass "Main" with ordinary transparency. Materials turn keywords into <c>#define</c> lines of the GLSL.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly List<WeakReference<Shader>> s_Live = new();

    public const string DefaultPassName = "Main";

    static Shader? s_Default;

    readonly ShaderProperty[] m_Properties;
    readonly ShaderPass[] m_Passes;

    /// <summary>Makes a shader and lets <see cref="Find"/> see it; without passes it has one pass "Main" with
    /// ordinary transparency. Fails with ArgumentException for an empty name, or a property or pass name given twice.</summary>
    public Shader(string name, IEnumerable<ShaderProperty>? properties = null, IEnumerable<ShaderPass>? passes = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a shader has a name", nameof(name));
        m_Properties = (properties ?? []).ToArray();
        var twice = m_Properties.GroupBy(p => p.Name).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null) throw new ArgumentException($"shader {name} declares \"{twice.Key}\" twice", nameof(properties));
        m_Passes = (passes ?? []).ToArray();
        if (m_Passes.Length == 0) m_Passes = [new ShaderPass(DefaultPassName, PassBlend.Alpha)];
        var twicePass = m_Passes.GroupBy(p => p.Name).FirstOrDefault(g => g.Count() > 1);
        if (twicePass is not null) throw new ArgumentException($"shader {name} has two passes \"{twicePass.Key}\"", nameof(passes));
        Name = name;
        lock (s_Live)
        {
            s_Live.RemoveAll(w => !w.TryGetTarget(out var s) || s.IsDestroyed);
            s_Live.Add(new WeakReference<Shader>(this));
        }
    }

    public IReadOnlyList<ShaderProperty> Properties => m_Properties;

    /// <summary>The passes in drawing order; never empty.</summary>
    public IReadOnlyList<ShaderPass> Passes => m_Passes;

    /// <summary>The shader of materials made by the engine itself: one pass of ordinary transparency, the host's default program.</summary>
    public static Shader Default
    {
        get
        {
            if (s_Default is { IsDestroyed: true }) s_Default = null;
            return s_Default ??= new Shader("Engine/Default");
        }
    }

    /// <summary>The declared property of that name, or null.</summary>
    public ShaderProperty? FindProperty(string name) => m_Properties.FirstOrDefault(p => p.Name == name);

    /// <summary>The live shader of that name made last, or null when none is loaded.</summary>
    public static Shader? Find(string name)
    {
        lock (s_Live)
            for (int i = s_Live.Count - 1; i >= 0; i--)
                if (s_Live[i].TryGetTarget(out var s) && !s.IsDestroyed && s.Name == name) return s;
        return null;
    }

    /// <summary>Reads a ".shader" description; a missing "name" takes <paramref name="fallbackName"/>.
    /// Fails with InvalidDataException for bad JSON, an unknown property type or a bad default.</summary>
    public static Shader FromJson(string json, string fallbackName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, AssetJson.Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a shader description is a JSON object");
            AssetJson.OnlyKeys(root, "shader", "name", "properties", "vertex", "fragment", "passes");
            var name = root.TryGetProperty("name", out var n) ? n.GetString() ?? fallbackName : fallbackName;
            var properties = new List<ShaderProperty>();
            if (root.TryGetProperty("properties", out var ps))
                foreach (var p in ps.EnumerateArray())
                {
                    AssetJson.OnlyKeys(p, "shader property", "name", "type", "default");
                    var pname = p.GetProperty("name").GetString() ?? throw new InvalidDataException("a shader property has a name");
                    var type = p.GetProperty("type").GetString();
                    var hasDefault = p.TryGetProperty("default", out var d);
                    properties.Add(type switch
                    {
                        "color" => new ShaderProperty(pname, ShaderPropertyKind.Color, hasDefault ? ColorJson.Read(d) : Color.White),
                        "float" => new ShaderProperty(pname, ShaderPropertyKind.Float, DefaultFloat: hasDefault ? d.GetSingle() : 0f),
                        "texture" => new ShaderProperty(pname, ShaderPropertyKind.Texture),
                        "vector" => new ShaderProperty(pname, ShaderPropertyKind.Vector, DefaultVector: hasDefault ? AssetJson.Vector(d, $"the default of \"{pname}\"") : Vector4.Zero),
                        _ => throw new InvalidDataException($"shader property \"{pname}\" has type \"{type}\", not color, float, vector or texture"),
                    });
                }
            var vertex = OptionalString(root, "vertex");
            var fragment = OptionalString(root, "fragment");
            var passes = new List<ShaderPass>();
            if (root.TryGetProperty("passes", out var pas))
                foreach (var p in pas.EnumerateArray())
                {
                    AssetJson.OnlyKeys(p, "shader pass", "name", "blend", "vertex", "fragment");
                    var pname = p.GetProperty("name").GetString() ?? throw new InvalidDataException("a shader pass has a name");
                    var blend = p.TryGetProperty("blend", out var b) ? ReadBlend(b) : PassBlend.Alpha;
                    passes.Add(new ShaderPass(pname, blend, OptionalString(p, "vertex") ?? vertex, OptionalString(p, "fragment") ?? fragment));
                }
            else passes.Add(new ShaderPass(DefaultPassName, PassBlend.Alpha, vertex, fragment));
            return new Shader(name, properties, passes);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"shader {fallbackName}: {e.Message}", e);
        }
    }

    static string? OptionalString(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.GetString() : null;

    static PassBlend ReadBlend(JsonElement e)
    {
        AssetJson.OnlyKeys(e, "pass blend", "op", "src", "dst", "srcAlpha", "dstAlpha");
        var alpha = PassBlend.Alpha;
        BlendTerm Term<T>(string key, BlendTerm fallback) where T : struct, Enum
        {
            if (!e.TryGetProperty(key, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.Number) return BlendTerm.Fixed(v.GetInt32());
            var text = v.GetString() ?? throw new InvalidDataException($"blend \"{key}\" is a number, a name or a property");
            return Enum.TryParse<T>(text, ignoreCase: false, out var named) ? BlendTerm.Fixed(Convert.ToInt32(named)) : BlendTerm.FromProperty(text);
        }
        var src = Term<BlendFactor>("src", alpha.Source);
        var dst = Term<BlendFactor>("dst", alpha.Destination);
        return new PassBlend(Term<BlendOperation>("op", alpha.Operation), src, dst, Term<BlendFactor>("srcAlpha", src), Term<BlendFactor>("dstAlpha", dst));
    }
}
