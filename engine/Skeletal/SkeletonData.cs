namespace Engine;

/// <summary>
/// A skeleton: bones in their setup pose, slots that draw sprites on bones, and named animations that key the
/// bones' rotation, translation and scale. Read from a ".skeleton.json" file (see FORMAT.md beside this file);
/// one skeleton data is shared by every animation component that shows it.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    public const string Extension = ".skeleton.json";

    readonly Dictionary<string, SkeletonClip> m_Animations;

    internal SkeletonData(string name, SkeletonBone[] bones, SkeletonSlot[] slots, SkeletonClip[] animations)
    {
        Name = name;
        Bones = Array.AsReadOnly(bones);
        Slots = Array.AsReadOnly(slots);
        Animations = Array.AsReadOnly(animations);
        m_Animations = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
    }

    /// <summary>Parents before their children.</summary>
    public IReadOnlyList<SkeletonBone> Bones { get; }

    /// <summary>In draw order: by <see cref="SkeletonSlot.DrawOrder"/>, then as the file lists them.</summary>
    public IReadOnlyList<SkeletonSlot> Slots { get; }

    /// <summary>As the file lists them.</summary>
    public IReadOnlyList<SkeletonClip> Animations { get; }

    /// <summary>The animation of that name (exact match), or null.</summary>
    public SkeletonClip? FindAnimation(string name) => m_Animations.GetValueOrDefault(name ?? "");

    /// <summary>The index of the bone of that name in <see cref="Bones"/>, or -1.</summary>
    public int IndexOfBone(string name)
    {
        for (int i = 0; i < Bones.Count; i++)
            if (Bones[i].Name == name) return i;
        return -1;
    }

    /// <summary>Reads a skeleton file's text as the skeleton <paramref name="name"/>; attachments ({"asset": path})
    /// load as sprites through <paramref name="references"/>, else the current world's assets. Fails with
    /// InvalidDataException naming the bone, slot or animation and the fault: malformed JSON, an unknown key, a
    /// value of the wrong kind, a missing or repeated name, an unknown parent or bone, a cycle of parents, keys out
    /// of time order or beyond the duration, an unknown curve, or an attachment that cannot be found.</summary>
    public static SkeletonData FromJson(string json, string name, IAssetSource? references = null) =>
        SkeletonReader.Read(json, name, references);

    /// <summary>Reads a skeleton file, named by its file name up to the first dot ("hero.skeleton.json" is "hero").
    /// Fails with IOException when the file cannot be read and InvalidDataException as <see cref="FromJson"/>.</summary>
    public static SkeletonData FromFile(string path, IAssetSource? references = null) =>
        FromJson(File.ReadAllText(path), NameOf(path), references);

    /// <summary>The skeleton name of a file: its file name up to the first dot.</summary>
    internal static string NameOf(string path)
    {
        var fileName = Path.GetFileName(path);
        int dot = fileName.IndexOf('.');
        return dot > 0 ? fileName[..dot] : fileName;
    }
}
