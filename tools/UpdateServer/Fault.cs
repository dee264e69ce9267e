namespace Zarvik.UpdateServer;

public enum FaultKind { None, Error, Drop, Truncate, Corrupt }

/// <summary>The fault one answer gets. <see cref="At"/> is the number of body bytes kept for
/// <see cref="FaultKind.Truncate"/> and the offset of the flipped byte for <see cref="FaultKind.Corrupt"/>.</summary>
public readonly record struct Fault(FaultKind Kind, long At = 0)
{
    public static readonly Fault None = new(FaultKind.None);
}
