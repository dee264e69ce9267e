using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// An animation: a length in seconds, whether it loops, the events it sends as its time passes them and
/// the curves it plays. A clip file is JSON with the fields of <see cref="AnimationClipData"/>:
/// <c>{ "length": 1, "loop": true, "events": [ { "time": 0.5, "function": "OnAnimationEvent", "parameter": "step" } ],
/// "curves": [ { "path": "", "property": "PositionY", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 20 } ] } ] }</c>.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    static readonly JsonSerializerOptions s_Json = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    readonly AnimationEvent[] m_Events;
    readonly AnimationCurve[] m_Curves;

    /// <summary>Makes a clip; events are kept by time, in the given order among equal times. Fails with
    /// ArgumentException for an empty name, a length that is not a positive number, an event outside the
    /// clip or without a function, or a curve without keys or with keys out of order.</summary>
    public AnimationClip(string name, float length, bool loop = false, IEnumerable<AnimationEvent>? events = null, IEnumerable<AnimationCurve>? curves = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("an animation clip needs a name", nameof(name));
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentException($"length {length} is not a positive number of seconds", nameof(length));
        Name = name;
        Length = length;
        Loop = loop;
        m_Events = (events ?? []).Select((e, i) => CheckEvent(e, i, length)).OrderBy(e => e.Time).ToArray();
        m_Curves = (curves ?? []).Select(CheckCurve).ToArray();
    }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    public bool Loop { get; set; }

    /// <summary>By time.</summary>
    public IReadOnlyList<AnimationEvent> Events => m_Events;

    public IReadOnlyList<AnimationCurve> Curves => m_Curves;

    /// <summary>The clip <paramref name="data"/> describes. Fails with ArgumentException as the constructor does.</summary>
    public static AnimationClip FromData(AnimationClipData data) =>
        new(data.Name, data.Length, data.Loop, data.Events ?? [], data.Curves ?? []);

    /// <summary>Reads a clip file's text as the clip <paramref name="name"/>, whatever name the file gives.
    /// Fails with FormatException, naming the clip and the fault, for malformed JSON, an unknown field, a value
    /// of the wrong kind, or a clip the constructor refuses.</summary>
    public static AnimationClip FromJson(string json, string name)
    {
        AnimationClipData? data;
        try
        {
            data = JsonSerializer.Deserialize<AnimationClipData>(json, s_Json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"animation clip '{name}': {e.Message}", e);
        }
        if (data is null) throw new FormatException($"animation clip '{name}': a clip file is a JSON object");
        try
        {
            return FromData(data with { Name = name });
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"animation clip '{name}': {e.Message}", e);
        }
    }

    /// <summary>Reads a clip file; the clip is named by the file name up to its first dot ("walk.anim.json" is
    /// "walk"). Fails with IOException when the file cannot be read and FormatException as <see cref="FromJson"/>.</summary>
    public static AnimationClip FromFile(string path)
    {
        var fileName = Path.GetFileName(path);
        int dot = fileName.IndexOf('.');
        return FromJson(File.ReadAllText(path), dot > 0 ? fileName[..dot] : fileName);
    }

    static AnimationEvent CheckEvent(AnimationEvent? e, int index, float length)
    {
        if (e is null) throw new ArgumentException($"event {index + 1} is empty");
        if (string.IsNullOrWhiteSpace(e.Function)) throw new ArgumentException($"event {index + 1} has no function");
        if (!(e.Time >= 0 && e.Time <= length)) throw new ArgumentException($"event {index + 1} ({e.Function}) at {e.Time}s is outside the clip's 0 to {length}s");
        return e.Parameter is null ? e with { Parameter = "" } : e;
    }

    static AnimationCurve CheckCurve(AnimationCurve? c, int index)
    {
        if (c is null) throw new ArgumentException($"curve {index + 1} is empty");
        if (!Enum.IsDefined(c.Property)) throw new ArgumentException($"curve {index + 1} drives an unknown property {(int)c.Property}");
        if (c.Keys is not { Count: > 0 }) throw new ArgumentException($"curve {index + 1} ({c.Property}) has no keys");
        for (int i = 1; i < c.Keys.Count; i++)
            if (!(c.Keys[i].Time >= c.Keys[i - 1].Time))
                throw new ArgumentException($"curve {index + 1} ({c.Property}): key {i + 1} comes before key {i}");
        // A copy, so that later edits of the authored keys do not reach a playing clip.
        return c with { Path = c.Path ?? "", Keys = new List<CurveKey>(c.Keys) };
    }
}
