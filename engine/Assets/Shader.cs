using System.Text.Json;

namespace Engine;

/// <summary>
/// A shader as the engine knows it so far: a name that materials refer to and the properties it declares.
/// A ".shader" file is JSON: <c>{ "name": "Sprites/Glow", "properties": [ { "name": "_Color", "type": "color",
/// "default": "#ffffff" }, { "name": "_Glow", "type": "float", "default": 0.5 }, { "name": "_MainTex", "type": "texture" } ] }</c>.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly List<WeakReference<Shader>> s_Live = new();

    readonly ShaderProperty[] m_Properties;

    /// <summary>Makes a shader and lets <see cref="Find"/> see it. Fails with ArgumentException for an empty
    /// name or a property name given twice.</summary>
    public Shader(string name, IEnumerable<ShaderProperty>? properties = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a shader has a name", nameof(name));
        m_Properties = (properties ?? []).ToArray();
        var twice = m_Properties.GroupBy(p => p.Name).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null) throw new ArgumentException($"shader {name} declares \"{twice.Key}\" twice", nameof(properties));
        Name = name;
        lock (s_Live)
        {
            s_Live.RemoveAll(w => !w.TryGetTarget(out var s) || s.IsDestroyed);
            s_Live.Add(new WeakReference<Shader>(this));
        }
    }

    public IReadOnlyList<ShaderProperty> Properties => m_Properties;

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
            AssetJson.OnlyKeys(root, "shader", "name", "properties");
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
                        _ => throw new InvalidDataException($"shader property \"{pname}\" has type \"{type}\", not color, float or texture"),
                    });
                }
            return new Shader(name, properties);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"shader {fallbackName}: {e.Message}", e);
        }
    }
}
