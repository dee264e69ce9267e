namespace Engine;

/// <summary>
/// The root of a UI tree, drawn over the world in screen space (see <see cref="RectangleTransform"/>).
/// Only canvases with no canvas above them are roots; one inside another is part of that tree.
/// Roots draw by <see cref="SortOrder"/>, then in hierarchy order: a later one is on top.
/// </summary>
[NeedsRectangleTransform]
public sealed class UiCanvas : Behaviour
{
    public int SortOrder { get; set; }

    /// <summary>True when no ancestor of this canvas's object carries a canvas.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
                if (p.SceneObject.GetComponent<UiCanvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The enabled root canvases on active objects of <paramref name="world"/>, bottom first.</summary>
    public static List<UiCanvas> RootsInDrawOrder(World world) =>
        world.FindAll<UiCanvas>().Where(c => c.IsActiveAndEnabled && c.IsRoot).OrderBy(c => c.SortOrder).ToList();

    /// <summary>This canvas's object and the active, live objects below it, in drawing order (parents
    /// before children, earlier siblings first). Enumerated lazily: a parent is handed out before its
    /// children are looked at.</summary>
    public IEnumerable<SceneObject> ObjectsInDrawOrder() => SceneObject.ActiveHierarchy();
}
