using Engine;

/// <summary>UI helpers for scripts.</summary>
public static class Utility
{
    // One list for every call: a forwarded pointer event allocates nothing.
    private static readonly List<PointerHit> s_RaycastResults = new();

    /// <summary>Forwards a pointer event to <paramref name="go"/>, but only when <paramref name="go"/> itself (not a
    /// parent or child) is among the ray-cast targets under the pointer. <paramref name="triggerType"/> 0 to 4 are
    /// enter, exit, down, up and click; other kinds are not forwarded. Reaches only the handlers on
    /// <paramref name="go"/>. Fails with InvalidOperationException when there is no current UI event system.</summary>
    public static void PassEventToTarget(SceneObject go, PointerEvent eventData, int triggerType)
    {
        var events = PointerDispatcher.Current ?? throw new InvalidOperationException("there is no current UI event system");
        s_RaycastResults.Clear();
        events.Raycast(eventData, s_RaycastResults);
        bool hit = false;
        foreach (var r in s_RaycastResults)
        {
            if (!ReferenceEquals(r.SceneObject, go)) continue;
            hit = true;
            break;
        }
        // The walk is over before the dispatch, so a handler may call this again.
        if (!hit || triggerType is < 0 or > 4) return;
        PointerDispatcher.Dispatch(go, (UiEventKind)triggerType, eventData);
    }
}
