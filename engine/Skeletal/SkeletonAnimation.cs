using System.Numerics;

namespace Engine;

/// <summary>
/// Shows a skeleton on its object and plays one of its animations. <see cref="SkeletonData"/> can be assigned at any
/// time without effect on what is shown: <see cref="Rebuild"/> applies it (the component builds itself once, before
/// its first frame, from whatever data it has by then). Every frame the animation moves on by the frame's time
/// times <see cref="TimeScale"/> and the bones are posed, parents first; the posed slots are what the host draws.
/// </summary>
public sealed class SkeletonAnimation : Behaviour, IColored
{
    const float DegreesToRadians = MathF.PI / 180f;

    SkeletonData? m_Built;
    SkeletonClip? m_Clip;
    BoneTimeline?[] m_Timelines = [];
    PosedBone[] m_Bones = [];
    PosedSlot[] m_Slots = [];
    IReadOnlyList<PosedBone> m_BonesView = Array.Empty<PosedBone>();
    IReadOnlyList<PosedSlot> m_SlotsView = Array.Empty<PosedSlot>();
    string m_AnimationName = "";
    float m_TimeScale = 1;
    double m_Time;

    /// <summary>The skeleton to show from the next <see cref="Rebuild"/> on; assigning it changes nothing else.</summary>
    public SkeletonData? SkeletonData { get; set; }

    /// <summary>The skeleton the current pose comes from (the data at the last build); null before the first build or without data.</summary>
    public SkeletonData? BuiltData => m_Built;

    /// <summary>True once the component has built its skeleton (by <see cref="Rebuild"/> or before its first frame).</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>The animation playing; another name starts it from its beginning, "" shows the setup pose. A name the
    /// skeleton lacks shows the setup pose and logs a warning.</summary>
    public string AnimationName
    {
        get => m_AnimationName;
        set
        {
            value ??= "";
            if (value == m_AnimationName) return;
            m_AnimationName = value;
            if (IsBuilt) Play();
        }
    }

    /// <summary>Whether the animation starts over at its end; otherwise it holds its last pose.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Animation seconds per second; 0 holds the pose. Fails with ArgumentOutOfRangeException when negative or not a number.</summary>
    public float TimeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(TimeScale), value, "must be zero or more");
    }

    /// <summary>Tints every slot.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Seconds into the animation.</summary>
    public float Time => (float)m_Time;

    /// <summary>The posed bones, parents first, as <see cref="BuiltData"/> lists them.</summary>
    public IReadOnlyList<PosedBone> Bones => m_BonesView;

    /// <summary>The posed slots in draw order, lowest first.</summary>
    public IReadOnlyList<PosedSlot> Slots => m_SlotsView;

    /// <summary>The posed bone of that name, or null.</summary>
    public PosedBone? FindBone(string name)
    {
        foreach (var b in m_Bones)
            if (b.Name == name) return b;
        return null;
    }

    /// <summary>A transform in the skeleton's space (a bone's or a slot's) as a world transform, through this object's transform.</summary>
    public Matrix4x4 ToWorld(Matrix3x2 skeleton) => new Matrix4x4(skeleton) * Transform.LocalToWorld;

    /// <summary>Builds the skeleton from <see cref="SkeletonData"/> (none, or destroyed data, shows nothing) and plays
    /// <see cref="AnimationName"/> from its beginning.</summary>
    public void Rebuild()
    {
        m_Built = SkeletonData is { IsDestroyed: false } data ? data : null;
        int bones = m_Built?.Bones.Count ?? 0, slots = m_Built?.Slots.Count ?? 0;
        m_Bones = new PosedBone[bones];
        m_Slots = new PosedSlot[slots];
        m_BonesView = Array.AsReadOnly(m_Bones);
        m_SlotsView = Array.AsReadOnly(m_Slots);
        IsBuilt = true;
        Play();
    }

    /// <summary>Moves the animation on by <paramref name="seconds"/> of animation time and poses the bones; nothing before the
    /// first build. Fails with ArgumentOutOfRangeException for a negative time or one that is not a number.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds >= 0) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "must be zero or more");
        if (!IsBuilt) return;
        if (m_Clip is { } clip)
        {
            double t = m_Time + seconds;
            m_Time = clip.Duration <= 0 ? 0 : Loop ? t % clip.Duration : Math.Min(t, clip.Duration);
        }
        Pose();
    }

    protected internal override void OnStart()
    {
        if (!IsBuilt) Rebuild();
    }

    public override void Update() => Advance(FrameTime.DeltaTime * m_TimeScale);

    void Play()
    {
        m_Time = 0;
        m_Clip = m_Built?.FindAnimation(m_AnimationName);
        if (m_Clip is null && m_Built is not null && m_AnimationName.Length > 0)
            Log.Warning($"skeleton animation on \"{Name}\": skeleton '{m_Built.Name}' has no animation '{m_AnimationName}'; it shows its setup pose");
        m_Timelines = new BoneTimeline?[m_Bones.Length];
        if (m_Clip is not null)
            foreach (var t in m_Clip.Timelines) m_Timelines[t.BoneIndex] = t;
        Pose();
    }

    void Pose()
    {
        if (m_Built is not { } data) return;
        float time = (float)m_Time;
        for (int i = 0; i < m_Bones.Length; i++)
        {
            var b = data.Bones[i];
            float rotation = b.Rotation, x = b.X, y = b.Y, sx = b.ScaleX, sy = b.ScaleY;
            if (m_Timelines[i] is { } keys)
            {
                rotation += SampleAngle(keys.Rotate, time);
                var move = SampleVector(keys.Translate, time, Vector2.Zero);
                var scale = SampleVector(keys.Scale, time, Vector2.One);
                x += move.X;
                y += move.Y;
                sx *= scale.X;
                sy *= scale.Y;
            }
            var local = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(rotation * DegreesToRadians) * Matrix3x2.CreateTranslation(x, y);
            m_Bones[i] = new PosedBone(b.Name, x, y, rotation, sx, sy, b.ParentIndex < 0 ? local : local * m_Bones[b.ParentIndex].Skeleton);
        }
        for (int i = 0; i < m_Slots.Length; i++)
        {
            var s = data.Slots[i];
            m_Slots[i] = new PosedSlot(s.Name, s.Attachment, s.DrawOrder, m_Bones[s.BoneIndex].Skeleton);
        }
    }

    static float SampleAngle(IReadOnlyList<RotateKey> keys, float time)
    {
        if (keys.Count == 0) return 0;
        var (from, to, f) = Locate(keys, time, k => k.Time, k => k.Curve);
        return keys[from].Angle + (keys[to].Angle - keys[from].Angle) * f;
    }

    static Vector2 SampleVector(IReadOnlyList<VectorKey> keys, float time, Vector2 none)
    {
        if (keys.Count == 0) return none;
        var (from, to, f) = Locate(keys, time, k => k.Time, k => k.Curve);
        return Vector2.Lerp(new Vector2(keys[from].X, keys[from].Y), new Vector2(keys[to].X, keys[to].Y), f);
    }

    /// <summary>The keys around <paramref name="time"/> and how far it is from the first to the second (0 for a stepped key).</summary>
    static (int from, int to, float fraction) Locate<TKey>(IReadOnlyList<TKey> keys, float time, Func<TKey, float> timeOf, Func<TKey, KeyCurve> curveOf)
    {
        int last = keys.Count - 1;
        if (time <= timeOf(keys[0])) return (0, 0, 0);
        if (time >= timeOf(keys[last])) return (last, last, 0);
        int lo = 0, hi = last; // the last key at or before the time is lo; keys of equal time step at once
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (timeOf(keys[mid]) <= time) lo = mid;
            else hi = mid;
        }
        if (curveOf(keys[lo]) == KeyCurve.Stepped) return (lo, lo, 0);
        float t0 = timeOf(keys[lo]), t1 = timeOf(keys[hi]);
        return (lo, hi, (time - t0) / (t1 - t0));
    }
}
