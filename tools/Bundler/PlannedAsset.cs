using Engine;

namespace Zarvik.Bundler;

/// <summary>One asset to bundle: its asset path as the game names it ("Assets/res/ui/a.png"), kind, source file and bytes.</summary>
public sealed record PlannedAsset(string AssetPath, AssetKind Kind, string SourceFile, byte[] Bytes);
