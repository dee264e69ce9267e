namespace Zarvik.Bundler;

/// <summary>The game's sources have faults: <see cref="Problems"/> lists every one, and the build wrote nothing.</summary>
public sealed class ContentCheckException(IReadOnlyList<ContentProblem> problems)
    : BundlerException($"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} in the game's sources: nothing was written")
{
    public IReadOnlyList<ContentProblem> Problems { get; } = problems;
}
