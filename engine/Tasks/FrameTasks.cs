using System.Collections;

namespace Engine;

/// <summary>
/// The frame-stepped task runner. A task is an <see cref="IEnumerator"/>; what it yields decides
/// when it goes on:
/// <list type="bullet">
/// <item>null or any plain value: the next frame;</item>
/// <item>another <see cref="IEnumerator"/>: a nested task, stepped at once and then once per frame;
/// the yielding task resumes as soon as the nested one ends. A waitable (an enumerator whose step
/// says "keep waiting" while true) and a <see cref="WaitUntil"/> condition are nested tasks of this kind.</item>
/// </list>
/// A task takes its first step when it is started. An exception thrown by a step is logged and ends the task.
/// </summary>
public sealed class FrameTasks
{
    readonly List<FrameTask> m_Tasks = new();
    readonly List<FrameTask> m_Snapshot = new();

    public int Count => m_Tasks.Count;

    /// <summary>Starts a task and takes its first step at once. Fails with ArgumentNullException.</summary>
    public FrameTask Start(IEnumerator routine, Behaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(routine, owner);
        m_Tasks.Add(task);
        Advance(task);
        if (task.IsDone) m_Tasks.Remove(task);
        return task;
    }

    /// <summary>Steps every task once; called by the world once per frame.</summary>
    public void Step()
    {
        m_Snapshot.Clear();
        m_Snapshot.AddRange(m_Tasks);
        foreach (var task in m_Snapshot)
        {
            if (!task.IsDone && task.Owner is { IsDestroyed: true }) task.Dispose();
            if (!task.IsDone) Advance(task);
        }
        m_Tasks.RemoveAll(t => t.IsDone);
    }

    /// <summary>Disposes every task.</summary>
    public void Clear()
    {
        foreach (var t in m_Tasks.ToArray()) t.Dispose();
        m_Tasks.Clear();
    }

    static void Advance(FrameTask task)
    {
        try
        {
            while (!task.IsDone && task.Stack.Count > 0)
            {
                var top = task.Stack.Peek();
                if (!top.MoveNext())
                {
                    if (task.Stack.Count > 0) task.Stack.Pop();
                    continue; // the task below resumes in this same step
                }
                if (task.IsDone) return;
                if (top.Current is IEnumerator nested && !ReferenceEquals(nested, top))
                {
                    task.Stack.Push(nested);
                    continue; // a nested task takes its first step at once
                }
                return;
            }
            task.IsDone = true;
        }
        catch (Exception e)
        {
            task.Dispose();
            Log.Exception(e);
        }
    }
}
