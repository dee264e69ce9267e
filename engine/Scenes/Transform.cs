using System.Numerics;

namespace Engine;

/// <summary>Position, rotation (Euler angles in degrees) and scale relative to the parent, and the hierarchy.</summary>
public class Transform : Component
{
    readonly List<Transform> m_Children = new();
    Transform? m_Parent;

    public virtual Vector3 LocalPosition { get; set; }

    public Vector3 LocalEulerAngles { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent
    {
        get => m_Parent;
        set => SetParent(value);
    }

    public IReadOnlyList<Transform> Children => m_Children;

    public int ChildCount => m_Children.Count;

    /// <summary>The child at <paramref name="index"/>; fails with ArgumentOutOfRangeException.</summary>
    public Transform GetChild(int index) => m_Children[index];

    /// <summary>Local matrix: scale, then rotation (Z, X, Y order of a 2D-first engine), then translation.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale)
        * Matrix4x4.CreateFromYawPitchRoll(Rad(LocalEulerAngles.Y), Rad(LocalEulerAngles.X), Rad(LocalEulerAngles.Z))
        * Matrix4x4.CreateTranslation(LocalPosition);

    public virtual Matrix4x4 LocalToWorld => m_Parent is null ? LocalMatrix : LocalMatrix * m_Parent.LocalToWorld;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (m_Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(m_Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root of its scene), keeping
    /// its local values. Fails with InvalidOperationException when that would make a cycle.</summary>
    public void SetParent(Transform? parent)
    {
        if (ReferenceEquals(parent, m_Parent)) return;
        for (var p = parent; p is not null; p = p.m_Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("a transform cannot become a child of itself or of its children");
        if (parent is not null && parent.SceneObject.World != SceneObject.World)
            throw new InvalidOperationException("parent belongs to another world");

        bool wasActive = SceneObject.ActiveInHierarchy;
        if (m_Parent is null) SceneObject.Scene.RemoveRoot(SceneObject);
        else m_Parent.m_Children.Remove(this);

        m_Parent = parent;
        if (parent is null) SceneObject.Scene.AddRoot(SceneObject);
        else
        {
            parent.m_Children.Add(this);
            SceneObject.SetSceneRecursive(parent.SceneObject.Scene);
        }
        if (wasActive != SceneObject.ActiveInHierarchy) SceneObject.World.RefreshActivation(SceneObject);
    }

    /// <summary>The direct child with that name, or a descendant for a path "a/b"; null when absent.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.m_Children.FirstOrDefault(c => c.SceneObject.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>Gives <paramref name="successor"/> this transform's place: parent, sibling index, children
    /// and local values. The local position is set last, once the successor knows its parent.</summary>
    internal void HandOver(Transform successor)
    {
        successor.m_Parent = m_Parent;
        if (m_Parent is not null) m_Parent.m_Children[m_Parent.m_Children.IndexOf(this)] = successor;
        successor.m_Children.AddRange(m_Children);
        foreach (var child in m_Children) child.m_Parent = successor;
        m_Children.Clear();
        m_Parent = null;
        successor.LocalEulerAngles = LocalEulerAngles;
        successor.LocalScale = LocalScale;
        successor.LocalPosition = LocalPosition;
    }

    internal void DetachForDestroy()
    {
        if (m_Parent is null) SceneObject.Scene.RemoveRoot(SceneObject);
        else m_Parent.m_Children.Remove(this);
        m_Parent = null;
    }

    static float Rad(float degrees) => degrees * (MathF.PI / 180f);
}
