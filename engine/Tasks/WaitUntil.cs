using System.Collections;

namespace Engine;

/// <summary>A wait condition: the task that yields it resumes in the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IEnumerator
{
    public object? Current => null;

    public bool MoveNext() => !condition();

    public void Reset() { }
}
