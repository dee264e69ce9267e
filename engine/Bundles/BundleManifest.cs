using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Which bundles a build has and which bundles each one needs loaded first. Stored as JSON
/// <c>{"version": 1, "bundles": {"a.assetbundle": ["b.assetbundle"], ...}}</c> (names and lists sorted) in the
/// bundle file "AssetBundles" under <see cref="AssetName"/>. Bundle names compare without regard to case.
/// </summary>
public sealed class BundleManifest : EngineObject
{
    public const string AssetName = "assetbundlemanifest";

    /// <summary>The file the manifest is stored in, beside the bundles.</summary>
    public const string FileName = "AssetBundles";

    readonly SortedDictionary<string, string[]> m_Direct;

    /// <summary>Makes a manifest from each bundle's direct dependencies. Fails with ArgumentException for an
    /// empty name, a name given twice, a bundle that depends on itself or on a bundle not listed.</summary>
    public BundleManifest(IEnumerable<KeyValuePair<string, IEnumerable<string>>> directDependencies)
    {
        m_Direct = new SortedDictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        var given = directDependencies.Select(p => (p.Key, p.Value.ToArray())).ToList();
        foreach (var (name, _) in given)
        {
            if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a bundle name is not empty");
            if (m_Direct.ContainsKey(name)) throw new ArgumentException($"bundle \"{name}\" is listed twice");
            m_Direct[name] = [];
        }
        foreach (var (name, deps) in given)
        {
            foreach (var d in deps)
            {
                if (string.Equals(d, name, StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"bundle \"{name}\" depends on itself");
                if (!m_Direct.ContainsKey(d)) throw new ArgumentException($"bundle \"{name}\" depends on \"{d}\", which is not listed");
            }
            m_Direct[name] = deps.Distinct(StringComparer.OrdinalIgnoreCase).Order(StringComparer.Ordinal).ToArray();
        }
        Name = AssetName;
    }

    /// <summary>Every bundle of the build, sorted.</summary>
    public string[] GetAllAssetBundles() => m_Direct.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>The bundles <paramref name="bundleName"/> names itself, sorted; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        m_Direct.TryGetValue(bundleName, out var d) ? d.ToArray() : [];

    /// <summary>Direct and indirect dependencies, each once, in a fixed order: depth first over the sorted direct
    /// lists, a bundle before the dependencies it brings (A needing B and C, B needing C, gives B, C).
    /// Callers that open them recurse into each one's own dependencies. Empty for an unknown name; a cycle is
    /// cut where it closes.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        if (!m_Direct.TryGetValue(bundleName, out var direct)) return [];
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { bundleName };
        // Depth first with a stack of its own: a long chain of bundles must not overflow the thread's stack.
        var pending = new Stack<(string[] names, int next)>();
        pending.Push((direct, 0));
        while (pending.TryPop(out var top))
        {
            if (top.next == top.names.Length) continue;
            pending.Push((top.names, top.next + 1));
            var d = top.names[top.next];
            if (!seen.Add(d)) continue;
            order.Add(d);
            pending.Push((m_Direct[d], 0));
        }
        return order.ToArray();
    }

    /// <summary>The stored JSON bytes.</summary>
    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("bundles");
            foreach (var name in GetAllAssetBundles())
            {
                w.WriteStartArray(name);
                foreach (var d in m_Direct[name]) w.WriteStringValue(d);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>Reads the stored JSON; fails with InvalidDataException when it is not a manifest.</summary>
    public static BundleManifest FromBytes(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(json));
            if (!doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("a bundle manifest has an object \"bundles\"");
            return new BundleManifest(bundles.EnumerateObject().Select(p => KeyValuePair.Create(
                p.Name, p.Value.EnumerateArray().Select(d => d.GetString() ?? throw new InvalidDataException("a dependency is a string")))).ToList());
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new InvalidDataException($"bad bundle manifest: {e.Message}", e);
        }
    }
}
