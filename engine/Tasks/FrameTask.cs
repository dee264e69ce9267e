using System.Collections;

namespace Engine;

/// <summary>A running frame-stepped task. Dispose it to stop it wherever it waits.</summary>
public sealed class FrameTask : IDisposable
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal FrameTask(IEnumerator root, Behaviour? owner)
    {
        Root = root;
        Owner = owner;
        Stack.Push(root);
    }

    public IEnumerator Root { get; }

    /// <summary>The behaviour the task belongs to: the task ends when it is destroyed. May be null.</summary>
    public Behaviour? Owner { get; }

    /// <summary>True once the task ran to its end, failed, or was disposed.</summary>
    public bool IsDone { get; internal set; }

    public void Dispose()
    {
        if (IsDone) return;
        IsDone = true;
        Stack.Clear();
        (Root as IDisposable)?.Dispose();
    }
}
