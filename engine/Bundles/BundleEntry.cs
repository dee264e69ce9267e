namespace Engine;

/// <summary>One row of a bundle's asset table: where an asset's bytes lie in the payload's data.</summary>
internal readonly record struct BundleEntry(string Name, AssetKind Kind, int Offset, int Length);
