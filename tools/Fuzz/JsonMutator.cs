using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zarvik.Fuzz;

/// <summary>Mutations that keep JSON well-formed, so the fuzzing reaches what a reader does with the values:
/// a value replaced by one of another kind, wrapped in an array or object (deeper nesting), copied from
/// elsewhere in the document, removed, or a key renamed to another key of the document.</summary>
internal sealed class JsonMutator(Random random)
{
    /// <summary>The random source of the run, for structured mutations of the targets.</summary>
    public Random Random => random;

    static readonly JsonDocumentOptions s_Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 4096 };
    static readonly string[] s_Values = ["0", "-1", "1.5", "1e39", "-1e400", "9223372036854775808", "\"\"", "\"x\"", "\"#ff\"", "true", "null", "[]", "{}",
        "[1, 2, 3]", "{\"asset\": \"res/x.png\"}", "{\"ref\": \"x\"}"];

    /// <summary>A mutated copy of the JSON text, or null when <paramref name="input"/> is not JSON.</summary>
    public byte[]? Mutate(byte[] input)
    {
        // The nodes are read lazily: invalid UTF-8 in a key or string shows only on the way.
        try { return Change(input); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { return null; }
    }

    byte[]? Change(byte[] input)
    {
        var root = JsonNode.Parse(input, documentOptions: s_Lenient);
        if (root is null) return null;
        var nodes = new List<JsonNode>();
        var keys = new List<string>();
        Collect(root, nodes, keys);
        var target = nodes[random.Next(nodes.Count)];
        switch (random.Next(5))
        {
            case 0 when target.Parent is not null:
                Replace(target, JsonNode.Parse(s_Values[random.Next(s_Values.Length)]));
                break;
            case 1 when target.Parent is not null: // wrap: one level deeper, many levels now and then
                int levels = random.Next(4) == 0 ? 1 << random.Next(12) : 1;
                var wrapped = target.DeepClone();
                for (int i = 0; i < levels; i++) wrapped = random.Next(2) == 0 ? new JsonArray(wrapped) : new JsonObject { ["k"] = wrapped };
                Replace(target, wrapped);
                break;
            case 2 when target.Parent is not null:
                Replace(target, nodes[random.Next(nodes.Count)].DeepClone());
                break;
            case 3 when target.Parent is JsonObject o && keys.Count > 0:
                var name = target.GetPropertyName();
                o.Remove(name);
                o[keys[random.Next(keys.Count)]] = target;
                break;
            case 4 when target.Parent is not null:
                if (target.Parent is JsonObject po) po.Remove(target.GetPropertyName());
                else ((JsonArray)target.Parent).Remove(target);
                break;
            default:
                if (target is JsonArray a) a.Add(JsonNode.Parse(s_Values[random.Next(s_Values.Length)]));
                else if (target is JsonObject obj && keys.Count > 0) obj[keys[random.Next(keys.Count)]] = JsonNode.Parse(s_Values[random.Next(s_Values.Length)]);
                break;
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    static void Replace(JsonNode target, JsonNode? value)
    {
        if (target.Parent is JsonObject o) o[target.GetPropertyName()] = value;
        else if (target.Parent is JsonArray a) a[a.IndexOf(target)] = value;
    }

    static void Collect(JsonNode node, List<JsonNode> nodes, List<string> keys)
    {
        nodes.Add(node);
        if (node is JsonObject o)
            foreach (var (k, v) in o.ToList())
            {
                keys.Add(k);
                if (v is not null) Collect(v, nodes, keys);
            }
        else if (node is JsonArray a)
            foreach (var v in a.ToList())
                if (v is not null) Collect(v, nodes, keys);
    }
}
