namespace Zarvik.Runtime;

/// <summary>
/// The host objects a Lua state holds, by handle. A reference object keeps one handle for as long as
/// any userdata of it lives, so it gives one Lua value; a value (a record) gets a handle per copy.
/// A handle counts its userdata, because Lua may build a new one for an object whose old one waits
/// for its finaliser.
/// </summary>
internal sealed class ObjectHandles
{
    object?[] m_Objects = new object?[256];
    int[] m_Counts = new int[256];
    readonly Stack<int> m_Free = new();
    readonly Dictionary<object, int> m_Ids = new(ReferenceEqualityComparer.Instance);
    int m_Next = 1; // 0 is never a handle

    public int Count => m_Ids.Count;

    public object? this[int handle] => (uint)handle < (uint)m_Next ? m_Objects[handle] : null;

    /// <summary>The handle of a reference object that has one; 0 otherwise.</summary>
    public int Find(object o) => m_Ids.TryGetValue(o, out var h) ? h : 0;

    /// <summary>Takes one more userdata reference on <paramref name="o"/>'s handle, making one if needed.</summary>
    public int Take(object o, bool identity)
    {
        if (identity && m_Ids.TryGetValue(o, out var existing))
        {
            m_Counts[existing]++;
            return existing;
        }
        int h = m_Free.Count > 0 ? m_Free.Pop() : Grow();
        m_Objects[h] = o;
        m_Counts[h] = 1;
        if (identity) m_Ids[o] = h;
        return h;
    }

    /// <summary>Gives back one userdata reference; the object is let go with the last.</summary>
    public void Release(int handle)
    {
        if ((uint)handle >= (uint)m_Next || m_Objects[handle] is not { } o) return;
        if (--m_Counts[handle] > 0) return;
        if (m_Ids.TryGetValue(o, out var h) && h == handle) m_Ids.Remove(o);
        m_Objects[handle] = null;
        m_Free.Push(handle);
    }

    int Grow()
    {
        if (m_Next == m_Objects.Length)
        {
            Array.Resize(ref m_Objects, m_Objects.Length * 2);
            Array.Resize(ref m_Counts, m_Counts.Length * 2);
        }
        return m_Next++;
    }
}
