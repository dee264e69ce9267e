namespace Zarvik.Bundler;

/// <summary>What a build did to each bundle file, by name.</summary>
public sealed record BuildSummary(IReadOnlyList<string> Built, IReadOnlyList<string> Unchanged, IReadOnlyList<string> Removed);
