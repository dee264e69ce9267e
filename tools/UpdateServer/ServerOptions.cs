namespace Zarvik.UpdateServer;

/// <summary>What the update server serves and which faults it injects. Rates are shares from 0 to 1.</summary>
public sealed record ServerOptions(string Root)
{
    public const int DefaultPort = 8088;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Waited before each answer.</summary>
    public TimeSpan Latency { get; init; }

    public double ErrorRate { get; init; }

    public int ErrorStatus { get; init; } = 500;

    /// <summary>Globs over file names that error answers (rate and fail-first) are limited to; empty: every name.</summary>
    public IReadOnlyList<string> ErrorPaths { get; init; } = [];

    /// <summary>Globs over file names that every fault (errors, drops, truncation, corruption) is limited to; empty: every name.</summary>
    public IReadOnlyList<string> FaultPaths { get; init; } = [];

    public double TruncateRate { get; init; }

    public double CorruptRate { get; init; }

    public double DropRate { get; init; }

    /// <summary>Makes the random choices repeat; none: a new seed each run.</summary>
    public int? Seed { get; init; }

    /// <summary>The first this many requests of each name get the error status.</summary>
    public int FailFirst { get; init; }
}
