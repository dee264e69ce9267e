using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Triangles in an object's local space (world units, y up), each vertex with a texture coordinate (origin at the
/// texture's bottom left) and a colour. A ".mesh.json" file is JSON:
/// <c>{ "vertices": [[x, y], ...], "uvs": [[u, v], ...], "colors": ["#rrggbb(aa)" or [r, g, b(, a)], ...],
/// "triangles": [0, 1, 2, ...] }</c>; "uvs" and "colors" are optional (0, 0 and white) and, when given, have one
/// entry per vertex; "triangles" holds three vertex indices per triangle.
/// </summary>
public sealed class Mesh : EngineObject
{
    public const string Extension = ".mesh.json";

    static Mesh? s_Quad;

    readonly Vector2[] m_Vertices;
    readonly Vector2[] m_Uvs;
    readonly Color[] m_Colors;
    readonly int[] m_Triangles;

    /// <summary>Fails with ArgumentException when uvs or colours are not one per vertex, the index count is not a
    /// multiple of three or an index names no vertex.</summary>
    public Mesh(Vector2[] vertices, int[] triangles, Vector2[]? uvs = null, Color[]? colors = null, string name = "Mesh")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (Fault(vertices, triangles, uvs, colors) is { } fault) throw new ArgumentException(fault);
        m_Vertices = vertices;
        m_Triangles = triangles;
        m_Uvs = uvs ?? new Vector2[vertices.Length];
        m_Colors = colors ?? Enumerable.Repeat(Color.White, vertices.Length).ToArray();
        Name = name;
    }

    static string? Fault(Vector2[] vertices, int[] triangles, Vector2[]? uvs, Color[]? colors)
    {
        if (uvs is not null && uvs.Length != vertices.Length) return $"{uvs.Length} uvs for {vertices.Length} vertices: give one per vertex";
        if (colors is not null && colors.Length != vertices.Length) return $"{colors.Length} colours for {vertices.Length} vertices: give one per vertex";
        if (triangles.Length % 3 != 0) return $"{triangles.Length} triangle indices: three per triangle";
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length)
                return $"triangle index {i} is {triangles[i]}, but the vertices are 0 to {vertices.Length - 1}";
        return null;
    }

    public IReadOnlyList<Vector2> Vertices => m_Vertices;
    public IReadOnlyList<Vector2> Uvs => m_Uvs;
    public IReadOnlyList<Color> Colors => m_Colors;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Triangles => m_Triangles;

    public int TriangleCount => m_Triangles.Length / 3;

    /// <summary>The built-in square of side 1 centred on its object, the whole texture on it: scale the object to size it.</summary>
    public static Mesh Quad
    {
        get
        {
            if (s_Quad is { IsDestroyed: true }) s_Quad = null;
            return s_Quad ??= new Mesh(
                [new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)],
                [0, 1, 2, 0, 2, 3],
                [new(0, 0), new(0, 1), new(1, 1), new(1, 0)], name: "Quad");
        }
    }

    /// <summary>Reads a ".mesh.json" description. Fails with InvalidDataException, naming <paramref name="name"/> and
    /// the fault, for bad JSON, an unknown key, a value of the wrong shape or counts that do not match.</summary>
    public static Mesh FromJson(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, AssetJson.Options);
            var root = doc.RootElement;
            AssetJson.OnlyKeys(root, "mesh", "vertices", "uvs", "colors", "triangles");
            if (!root.TryGetProperty("vertices", out var vs)) throw new InvalidDataException("a mesh has \"vertices\"");
            if (!root.TryGetProperty("triangles", out var ts)) throw new InvalidDataException("a mesh has \"triangles\"");
            var vertices = Points(vs, "vertices", "vertex");
            Vector2[]? uvs = root.TryGetProperty("uvs", out var us) ? Points(us, "uvs", "uv") : null;
            Color[]? colors = root.TryGetProperty("colors", out var cs) ? Array(cs, "colors").Select(ColorJson.Read).ToArray() : null;
            var triangles = Array(ts, "triangles").Select((t, i) => t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out var n)
                ? n : throw new InvalidDataException($"triangle index {i} is {t.GetRawText()}, not a whole number")).ToArray();
            if (Fault(vertices, triangles, uvs, colors) is { } fault) throw new InvalidDataException(fault);
            return new Mesh(vertices, triangles, uvs, colors, name);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException)
        {
            throw new InvalidDataException($"mesh {name}: {e.Message}", e);
        }
    }

    static IEnumerable<JsonElement> Array(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new InvalidDataException($"\"{what}\" is an array");

    static Vector2[] Points(JsonElement e, string key, string what) =>
        Array(e, key).Select((p, i) =>
            p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 2 && p.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number)
                ? new Vector2(p[0].GetSingle(), p[1].GetSingle())
                : throw new InvalidDataException($"{what} {i} is {p.GetRawText()}, not [x, y]")).ToArray();
}
