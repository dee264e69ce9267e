using System.Text.Json;

namespace Engine;

/// <summary>
/// The states an animated object can be in, each playing a clip by name, and the state it starts in.
/// A ".controller" file is JSON: <c>{ "defaultState": "idle", "states": [ { "name": "idle", "clip": "ship_idle" },
/// { "name": "boost", "clip": "ship_boost", "speed": 2 } ] }</c>; without "defaultState" the first state is the default.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    readonly AnimatorState[] m_States;

    /// <summary>Fails with ArgumentException for no states, a state without name or clip, a name given twice,
    /// or a default state that is not one of them.</summary>
    public AnimatorController(string name, IEnumerable<AnimatorState> states, string? defaultState = null)
    {
        m_States = states.ToArray();
        if (m_States.Length == 0) throw new ArgumentException($"animator controller {name} has no states", nameof(states));
        foreach (var s in m_States)
            if (string.IsNullOrEmpty(s.Name) || string.IsNullOrEmpty(s.Clip))
                throw new ArgumentException($"animator controller {name}: every state has a name and a clip", nameof(states));
        if (m_States.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1) is { } twice)
            throw new ArgumentException($"animator controller {name} has two states \"{twice.Key}\"", nameof(states));
        DefaultState = defaultState is null ? m_States[0]
            : FindState(defaultState) ?? throw new ArgumentException($"animator controller {name} has no state \"{defaultState}\"", nameof(defaultState));
        Name = name;
    }

    public IReadOnlyList<AnimatorState> States => m_States;

    public AnimatorState DefaultState { get; }

    /// <summary>The state of that name, or null.</summary>
    public AnimatorState? FindState(string name) => m_States.FirstOrDefault(s => s.Name == name);

    /// <summary>Reads a ".controller" description; fails with InvalidDataException for bad JSON or states.</summary>
    public static AnimatorController FromJson(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, AssetJson.Options);
            var root = doc.RootElement;
            AssetJson.OnlyKeys(root, "animator controller", "defaultState", "states");
            var states = root.GetProperty("states").EnumerateArray().Select(s =>
            {
                AssetJson.OnlyKeys(s, "animator state", "name", "clip", "speed");
                return new AnimatorState(s.GetProperty("name").GetString()!, s.GetProperty("clip").GetString()!,
                    s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f);
            }).ToList();
            return new AnimatorController(name, states, root.TryGetProperty("defaultState", out var d) ? d.GetString() : null);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"animator controller {name}: {e.Message}", e);
        }
    }
}
