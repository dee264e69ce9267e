/*
 * Turns the text of a scene file into plain data that SceneLoader later builds into live objects.
 * SceneDefinition.Parse opens the JSON and hands each entry of "objects" to
 * ObjectDefinition.Parse, which calls itself for children and ComponentDefinition.Parse for
 * components. Structure and value kinds are checked here, while component types, field names and
 * references are resolved only at build time. Field values therefore stay raw JSON, copied so that
 * they outlive the parsed document.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>A scene as data: its objects with their transforms, components and authored field values.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, List<ObjectDefinition> objects)
    {
        Name = name;
        Objects = objects;
    }

    public string Name { get; }

    /// <summary>
    /// SceneLibrary.Add hands out the same definition on each load, so a change to this list shows
    /// up in later loads of a scene defined in code.
    /// </summary>
    public List<ObjectDefinition> Objects { get; }

    /// <summary>Reads a scene file's text. Fails with SceneFormatException naming the scene and the fault.</summary>
    public static SceneDefinition Parse(string json, string name)
    {
        try
        {
            // The default depth limit of 64 also bounds the recursion into children, each level of
            // which uses two: the array and the object.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws InvalidOperationException on
            // a non-object, which no catch below handles. An empty array passes and gives an empty
            // scene.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneFormatException("a scene file is an object with an array \"objects\"");
            // ToList runs the parsing here, while the document is still open and the catches below
            // apply.
            return new SceneDefinition(name, objects.EnumerateArray().Select(ObjectDefinition.Parse).ToList());
        }
        catch (JsonException e)
        {
            throw new SceneFormatException($"scene '{name}': {e.Message}", e);
        }
        catch (SceneFormatException e)
        {
            // The parsers below don't know the scene's name, so it is added here; the inner
            // exception is passed on to keep the chain free of a second copy of the message.
            throw new SceneFormatException($"scene '{name}': {e.Message}", e.InnerException);
        }
        catch (FormatException e) // a number beyond the range of its field
        {
            throw new SceneFormatException($"scene '{name}': {e.Message}", e);
        }
    }

    /// <summary>The string under <paramref name="key"/>, or null when absent; fails with SceneFormatException for another kind.</summary>
    internal static string? OptionalString(JsonElement e, string key) =>
        !e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString() : throw WrongKind(key, "a string", v);

    /// <summary>The array under <paramref name="key"/>, empty when absent; fails with SceneFormatException for another kind.</summary>
    internal static IEnumerable<JsonElement> OptionalArray(JsonElement e, string key) =>
        !e.TryGetProperty(key, out var v) ? [] : v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw WrongKind(key, "an array", v);

    /// <summary>
    /// For example, "name": 5 gives the message "name" is a string, not number.
    /// </summary>
    internal static SceneFormatException WrongKind(string key, string expected, JsonElement value) =>
        new($"\"{key}\" is {expected}, not {value.ValueKind.ToString().ToLowerInvariant()}");
}

/// <summary>One authored scene object.</summary>
public sealed class ObjectDefinition
{
    public string? Id { get; init; }
    public string Name { get; init; } = "SceneObject";
    public bool Active { get; init; } = true;
    /// <summary>
    /// Position, rotation (degrees) and scale are relative to the parent object.
    /// </summary>
    public Vector3 Position { get; init; }
    public Vector3 Rotation { get; init; }
    /// <summary>
    /// Vector3 defaults to zero, which would shrink an object without a "scale" to nothing.
    /// </summary>
    public Vector3 Scale { get; init; } = Vector3.One;
    public List<ComponentDefinition> Components { get; init; } = new();
    public List<ObjectDefinition> Children { get; init; } = new();

    /// <summary>
    /// Matching is case-sensitive, so "Name" is rejected like a misspelling. A new key must be
    /// added here as well as read in Parse.
    /// </summary>
    static readonly HashSet<string> s_Keys = ["id", "name", "active", "position", "rotation", "scale", "components", "children"];

    internal static ObjectDefinition Parse(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneFormatException("an object entry must be a JSON object");
        foreach (var p in e.EnumerateObject())
            if (!s_Keys.Contains(p.Name)) throw new SceneFormatException($"unknown object key \"{p.Name}\"");
        bool active = true;
        // An explicit null fails here, whereas for "id" and "name" it counts as absent.
        if (e.TryGetProperty("active", out var a))
            active = a.ValueKind is JsonValueKind.True or JsonValueKind.False ? a.GetBoolean() : throw SceneDefinition.WrongKind("active", "a boolean", a);
        return new ObjectDefinition
        {
            Id = SceneDefinition.OptionalString(e, "id"),
            Name = SceneDefinition.OptionalString(e, "name") ?? "SceneObject",
            Active = active,
            Position = e.TryGetProperty("position", out var pos) ? FieldValues.ReadVector3(pos) : Vector3.Zero,
            Rotation = e.TryGetProperty("rotation", out var rot) ? FieldValues.ReadVector3(rot) : Vector3.Zero,
            Scale = e.TryGetProperty("scale", out var sc) ? FieldValues.ReadVector3(sc) : Vector3.One,
            Components = SceneDefinition.OptionalArray(e, "components").Select(ComponentDefinition.Parse).ToList(),
            Children = SceneDefinition.OptionalArray(e, "children").Select(Parse).ToList(),
        };
    }
}

/// <summary>One authored component: its type name, an optional id for references, and field values.</summary>
public sealed class ComponentDefinition
{
    public ComponentDefinition(string type, string? id = null, Dictionary<string, JsonElement>? fields = null)
    {
        Type = type;
        Id = id;
        Fields = fields ?? new();
    }

    public string Type { get; }
    public string? Id { get; }
    public Dictionary<string, JsonElement> Fields { get; }

    internal static ComponentDefinition Parse(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new SceneFormatException("a component entry is an object with a string \"type\"");
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (e.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object) throw SceneDefinition.WrongKind("fields", "an object", f);
            // Without Clone the value would belong to a document disposed before SceneLoader reads
            // it. A repeated field name keeps its last value.
            foreach (var p in f.EnumerateObject()) fields[p.Name] = p.Value.Clone();
        }
        return new ComponentDefinition(t.GetString()!, SceneDefinition.OptionalString(e, "id"), fields);
    }
}
