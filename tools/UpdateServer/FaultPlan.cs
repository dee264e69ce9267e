using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Zarvik.UpdateServer;

/// <summary>
/// Decides each answer's fault. The choice for the k-th request of a name depends only on the seed, the name and k,
/// so a seed repeats the same faults even when requests for different names interleave differently.
/// An answer gets at most one fault: fail-first, then error, drop, truncate, corrupt.
/// </summary>
public sealed class FaultPlan
{
    readonly ServerOptions m_Options;
    readonly NameGlob[] m_ErrorPaths;
    readonly NameGlob[] m_FaultPaths;
    readonly ConcurrentDictionary<string, int> m_Requests = new(StringComparer.Ordinal);

    public FaultPlan(ServerOptions options)
    {
        m_Options = options;
        m_ErrorPaths = options.ErrorPaths.Select(p => new NameGlob(p)).ToArray();
        m_FaultPaths = options.FaultPaths.Select(p => new NameGlob(p)).ToArray();
        Seed = options.Seed ?? Random.Shared.Next();
    }

    public int Seed { get; }

    /// <summary>The fault of the next request for the file <paramref name="name"/> of <paramref name="size"/> bytes.</summary>
    public Fault Next(string name, long size)
    {
        int index = m_Requests.AddOrUpdate(name, 0, (_, n) => n + 1);
        if (!Matches(m_FaultPaths, name)) return Fault.None;
        bool errors = Matches(m_ErrorPaths, name);
        if (errors && index < m_Options.FailFirst) return new(FaultKind.Error);

        var random = new Random(Mix(name, index));
        // Every share is drawn on every request, so switching one flag on does not shift another's choices.
        double error = random.NextDouble(), drop = random.NextDouble(), truncate = random.NextDouble(), corrupt = random.NextDouble();
        long at = size > 0 ? random.NextInt64(size) : 0;
        if (errors && error < m_Options.ErrorRate) return new(FaultKind.Error);
        if (drop < m_Options.DropRate) return new(FaultKind.Drop);
        if (size > 0 && truncate < m_Options.TruncateRate) return new(FaultKind.Truncate, at);
        if (size > 0 && corrupt < m_Options.CorruptRate) return new(FaultKind.Corrupt, at);
        return Fault.None;
    }

    static bool Matches(NameGlob[] globs, string name) => globs.Length == 0 || globs.Any(g => g.Matches(name));

    int Mix(string name, int index) =>
        BitConverter.ToInt32(SHA256.HashData(Encoding.UTF8.GetBytes($"{Seed}\n{index}\n{name}")));
}
