/*
 * Turns the JSON text of a skeleton into a SkeletonData, or fails with an InvalidDataException
 * that names the skeleton and the element at fault. Read parses the text, reads the bones first,
 * indexes them by name, and hands that index to the slot and animation readers, which turn bone
 * names into indices. Each reader carries a "where" text down into the small helpers for keys,
 * names, strings and numbers, so that their errors say which element they concern. No state
 * outlives a call.
 */
using System.Text.Json;
using static System.FormattableString;

namespace Engine;

/// <summary>Reads the JSON of a skeleton file (FORMAT.md), checking every bone, slot and animation so that a
/// fault is reported with the element it is in.</summary>
internal static class SkeletonReader
{
    /// <summary>Fails with InvalidDataException as <see cref="SkeletonData.FromJson"/>.</summary>
    public static SkeletonData Read(string json, string name, IAssetSource? references)
    {
        // Sits outside the try, so a null text surfaces as ArgumentNullException and not as a
        // fault of the skeleton's content.
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            // Every JsonElement below is a view into this document and dies with it, so the
            // readers must finish their strings, numbers and lists before Read returns; a lazy
            // query left in a result would fail later.
            using var doc = JsonDocument.Parse(json, AssetJson.Options);
            var root = doc.RootElement;
            OnlyKeys(root, "the skeleton", "bones", "slots", "animations");
            var bones = ReadBones(root);
            var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            // Indexes the array ReadBones returns, already sorted parents first, so the indices
            // given to slots and timelines are the final ones in SkeletonData.Bones.
            for (int i = 0; i < bones.Length; i++) boneIndex[bones[i].Name] = i;
            // The source may still be null here; that matters only to a slot that names an
            // attachment, which then fails as not found.
            var slots = ReadSlots(root, boneIndex, references ?? World.Current?.Assets);
            var animations = ReadAnimations(root, boneIndex);
            return new SkeletonData(name, bones, slots, animations);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            throw new InvalidDataException($"skeleton '{name}': {e.Message}", e);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// ?? and ?: expressions and the compiler sees that control ends there.
    /// </summary>
    static InvalidDataException Fail(string where, string why) => new($"{where}: {why}");

    // A misspelt key is refused rather than silently ignored.
    static void OnlyKeys(JsonElement e, string where, params string[] keys)
    {
        // Must come first: EnumerateObject on anything but an object throws
        // InvalidOperationException, which Read does not translate.
        MustBeObject(e, where);
        foreach (var p in e.EnumerateObject())
            if (!keys.Contains(p.Name)) throw Fail(where, $"unknown key \"{p.Name}\" (known: {string.Join(", ", keys)})");
    }

    static JsonElement.ArrayEnumerator List(JsonElement root, string key, bool required)
    {
        // An absent optional list gives a default enumerator, over which foreach runs zero times.
        // A key that is present with null is not absent and fails the check below.
        if (!root.TryGetProperty(key, out var e))
            return required ? throw new InvalidDataException($"a skeleton has \"{key}\"") : default;
        if (e.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"\"{key}\" is a list");
        return e.EnumerateArray();
    }

    static void MustBeObject(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(where, $"is a JSON object, not {e.ValueKind.ToString().ToLowerInvariant()}");
    }

    static string Name(JsonElement e, string where)
    {
        // Name runs before OnlyKeys, so it needs its own object check. A name of blanks only
        // counts as missing; any other is kept as written, untrimmed.
        MustBeObject(e, where);
        if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
            throw Fail(where, "has no \"name\"");
        return n.GetString()!;
    }

    static string OptionalString(JsonElement e, string key, string where)
    {
        // Absent, null and "" all come out as "", so callers test the length and cannot tell them
        // apart.
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return "";
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(where, $"\"{key}\" is a string, not {v.GetRawText()}");
    }

    static float Number(JsonElement e, string key, float fallback, string where)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        // The kind is tested first because TryGetSingle throws on a non-number. IsFinite catches
        // what parses but overflows: 1e39 becomes infinity as a float. An explicit null is refused
        // too; only an absent key gets the fallback.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw Fail(where, $"\"{key}\" is a number, not {v.GetRawText()}");
        return f;
    }

    // ---- bones ----

    static SkeletonBone[] ReadBones(JsonElement root)
    {
        // First pass, in file order: it gathers all names before any parent is looked up, so a
        // bone may be listed ahead of its parent.
        var read = new List<(string name, string parent, JsonElement e, string where)>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        int n = 0;
        foreach (var e in List(root, "bones", required: true))
        {
            var where = $"bone {++n}";
            var name = Name(e, where);
            where = $"bone \"{name}\"";
            OnlyKeys(e, where, "name", "parent", "x", "y", "rotation", "scaleX", "scaleY");
            // read.Count is the position this bone is about to take in the list, so the index must
            // be filled before the Add below.
            if (!index.TryAdd(name, read.Count)) throw Fail(where, "is named twice");
            read.Add((name, OptionalString(e, "parent", where), e, where));
        }
        if (read.Count == 0) throw new InvalidDataException("a skeleton has at least one bone");

        // Holds file positions, not final indices, with -1 for a root; newIndex translates them
        // once the order is known.
        var parentOf = new int[read.Count];
        for (int i = 0; i < read.Count; i++)
        {
            var (name, parent, _, where) = read[i];
            if (parent.Length == 0) parentOf[i] = -1;
            else if (parent == name) throw Fail(where, "is its own parent");
            else parentOf[i] = index.TryGetValue(parent, out var p) ? p : throw Fail(where, $"parent \"{parent}\" is not a bone of the skeleton");
        }

        // Parents first, otherwise in file order; a chain of parents that comes back to itself has no first.
        var order = new List<int>(read.Count);
        var placed = new bool[read.Count];
        for (int i = 0; i < read.Count; i++)
        {
            var chain = new List<int>();
            var inChain = new HashSet<int>();
            // Climbs from bone i to a root or to a bone already placed, collecting child before
            // parent; the loop below places the chain backwards. With a (parent c), b and c in the
            // file, the walk from a collects 0, 2 and places 2, 0; b follows, giving the order 2,
            // 0, 1.
            for (int b = i; b >= 0 && !placed[b]; b = parentOf[b])
            {
                if (!inChain.Add(b))
                {
                    // Drops the bones that only lead into the circle. If a's parent is b, b's is c
                    // and c's is b, the chain is a, b, c and the message reads "b -> c -> b".
                    var circle = chain.Skip(chain.IndexOf(b)).Append(b).Select(x => read[x].name);
                    throw Fail(read[b].where, $"its parents go round in a circle: {string.Join(" -> ", circle)}");
                }
                chain.Add(b);
            }
            for (int k = chain.Count - 1; k >= 0; k--)
            {
                placed[chain[k]] = true;
                order.Add(chain[k]);
            }
        }

        // The inverse of order, from file position to final index: order 2, 0, 1 gives 1, 2, 0. A
        // parent at file position 2 is thus written as index 0.
        var newIndex = new int[read.Count];
        for (int k = 0; k < order.Count; k++) newIndex[order[k]] = k;
        // ToArray runs the lambda at once, while the document is open. Scales fall back to 1 and
        // the rest to 0, which leaves a bone unmoved and unscaled relative to its parent.
        return order.Select(i =>
        {
            var (name, parent, e, where) = read[i];
            return new SkeletonBone(name, parent, parentOf[i] < 0 ? -1 : newIndex[parentOf[i]],
                Number(e, "x", 0, where), Number(e, "y", 0, where), Number(e, "rotation", 0, where),
                Number(e, "scaleX", 1, where), Number(e, "scaleY", 1, where));
        }).ToArray();
    }

    // ---- slots ----

    static SkeletonSlot[] ReadSlots(JsonElement root, Dictionary<string, int> bones, IAssetSource? assets)
    {
        var slots = new List<SkeletonSlot>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int n = 0;
        foreach (var e in List(root, "slots", required: false))
        {
            var where = $"slot {++n}";
            var name = Name(e, where);
            where = $"slot \"{name}\"";
            OnlyKeys(e, where, "name", "bone", "attachment", "order");
            if (!names.Add(name)) throw Fail(where, "is named twice");
            var bone = OptionalString(e, "bone", where);
            if (bone.Length == 0) throw Fail(where, "has no \"bone\"");
            if (!bones.TryGetValue(bone, out int boneIndex)) throw Fail(where, $"bone \"{bone}\" is not a bone of the skeleton");
            var (sprite, path) = Attachment(e, where, assets);
            // Without "order" a slot takes its position in the list. Slots with order 10, none and
            // 0 get 10, 1 and 0, so the third is drawn first and the first last.
            int order = slots.Count;
            if (e.TryGetProperty("order", out var o) && !o.TryGetInt32(out order))
                throw Fail(where, $"\"order\" is a whole number, not {o.GetRawText()}");
            slots.Add(new SkeletonSlot(name, bone, boneIndex, sprite, path, order));
        }
        return slots.OrderBy(s => s.DrawOrder).ToArray(); // stable: equal orders stay as listed
    }

    static (Sprite?, string) Attachment(JsonElement slot, string where, IAssetSource? assets)
    {
        if (!slot.TryGetProperty("attachment", out var a) || a.ValueKind == JsonValueKind.Null) return (null, "");
        var path = AssetJson.AssetPath(a) ?? throw Fail(where, $"\"attachment\" is {{\"asset\": path}} or null, not {a.GetRawText()}");
        EngineObject? sprite;
        try { sprite = assets?.Load(path, typeof(Sprite)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException)
        {
            // Rethrown as InvalidDataException so that a failed load is reported with its slot and
            // skeleton; exception types not listed above pass through unchanged.
            throw Fail(where, $"attachment \"{path}\" cannot be loaded: {e.Message}");
        }
        // One error covers three cases: no asset source, a load that returned null, and an asset
        // that is not a Sprite.
        return (sprite as Sprite ?? throw Fail(where, $"attachment \"{path}\" (Sprite) not found"), path);
    }

    // ---- animations ----

    static SkeletonClip[] ReadAnimations(JsonElement root, Dictionary<string, int> bones)
    {
        var clips = new List<SkeletonClip>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int n = 0;
        foreach (var e in List(root, "animations", required: false))
        {
            var where = $"animation {++n}";
            var name = Name(e, where);
            where = $"animation \"{name}\"";
            OnlyKeys(e, where, "name", "duration", "bones");
            if (!names.Add(name)) throw Fail(where, "is named twice");

            var timelines = new List<BoneTimeline>();
            // A JSON object can repeat a property name. SkeletonAnimation keeps one timeline per
            // bone index, so a second entry would silently replace the first.
            var keyed = new HashSet<int>();
            if (e.TryGetProperty("bones", out var byBone))
            {
                if (byBone.ValueKind != JsonValueKind.Object) throw Fail(where, "\"bones\" is an object of bone names");
                foreach (var p in byBone.EnumerateObject())
                {
                    var at = $"{where}, bone \"{p.Name}\"";
                    if (!bones.TryGetValue(p.Name, out int bone)) throw Fail(at, "is not a bone of the skeleton");
                    if (!keyed.Add(bone)) throw Fail(at, "is keyed twice");
                    OnlyKeys(p.Value, at, "rotate", "translate", "scale");
                    // A value left out of a key is the neutral one for its kind: 0 where playback
                    // adds to the setup pose (angle, x and y), 1 where it multiplies (scale).
                    timelines.Add(new BoneTimeline(p.Name, bone,
                        Keys(p.Value, "rotate", at, (k, w, t) => new RotateKey(t, Number(k, "angle", 0, w), Curve(k, w)), "time", "angle", "curve"),
                        Keys(p.Value, "translate", at, (k, w, t) => new VectorKey(t, Number(k, "x", 0, w), Number(k, "y", 0, w), Curve(k, w)), "time", "x", "y", "curve"),
                        Keys(p.Value, "scale", at, (k, w, t) => new VectorKey(t, Number(k, "x", 1, w), Number(k, "y", 1, w), Curve(k, w)), "time", "x", "y", "curve")));
                }
            }

            // The latest key time over all bones and kinds. DefaultIfEmpty is needed because Max
            // throws on an empty sequence; an animation without keys yields 0.
            float last = timelines.SelectMany(t => t.Rotate.Select(k => k.Time).Concat(t.Translate.Select(k => k.Time)).Concat(t.Scale.Select(k => k.Time)))
                .DefaultIfEmpty(0).Max();
            // Left out, the duration is the last key's time: keys at 0.5 and 1.2 give 1.2. A
            // longer one holds the last pose until the end; a shorter one is refused below, as
            // playback time stays within the duration and would not reach the later keys.
            float duration = Number(e, "duration", last, where);
            if (duration < 0) throw Fail(where, Invariant($"duration {duration}s is negative"));
            if (last > duration) throw Fail(where, Invariant($"a key at {last}s comes after the duration of {duration}s"));
            clips.Add(new SkeletonClip(name, duration, timelines.AsReadOnly()));
        }
        return clips.ToArray();
    }

    static IReadOnlyList<T> Keys<T>(JsonElement timeline, string kind, string where, Func<JsonElement, string, float, T> read, params string[] keys)
        where T : struct
    {
        // The empty list means "no keys of this kind", for which sampling leaves the setup value
        // as it is.
        if (!timeline.TryGetProperty(kind, out var list)) return Array.Empty<T>();
        if (list.ValueKind != JsonValueKind.Array) throw Fail(where, $"\"{kind}\" is a list of keys");
        var result = new List<T>();
        float previous = 0;
        int n = 0;
        foreach (var k in list.EnumerateArray())
        {
            var at = $"{where}, {kind} key {++n}";
            OnlyKeys(k, at, keys);
            float time = Time(k, at);
            // Playback finds keys by binary search, which needs ascending times. Equal times are
            // allowed and make a jump: with keys at 0, 1, 1 and 2, sampling at 1 starts from the
            // second of the pair.
            if (n > 1 && time < previous) throw Fail(at, Invariant($"at {time}s comes before the key before it, at {previous}s"));
            previous = time;
            result.Add(read(k, at, time));
        }
        return result.AsReadOnly();
    }

    static float Time(JsonElement key, string where)
    {
        // Checked separately because Number would quietly turn a missing time into its fallback of
        // 0.
        if (!key.TryGetProperty("time", out _)) throw Fail(where, "has no \"time\"");
        float t = Number(key, "time", 0, where);
        return t >= 0 ? t : throw Fail(where, Invariant($"time {t}s is negative"));
    }

    /// <summary>
    /// No curve, null or "" means linear. The match is case-sensitive, so "Stepped" is refused.
    /// </summary>
    static KeyCurve Curve(JsonElement key, string where) => OptionalString(key, "curve", where) switch
    {
        "" or "linear" => KeyCurve.Linear,
        "stepped" => KeyCurve.Stepped,
        var other => throw Fail(where, $"curve \"{other}\" is not \"linear\" or \"stepped\""),
    };
}
