using System.Text;
using Engine;

namespace Zarvik.Fuzz;

/// <summary>The asset mapping file "asset path|bundle name" per line, as the asset manager reads it.</summary>
internal sealed class AssetMappingTarget : FuzzTarget
{
    public override string Name => "asset-mapping";
    public override string Description => "AssetMapping.Read, the mapping text AssetManager.InitMapping reads";
    public override IReadOnlyList<byte[]> Dictionary => Tokens("|", "\n", "\r\n", "\r", "Assets/res/", ".assetbundle", ".png");

    public override void Run(byte[] input) => AssetMapping.Read(Encoding.UTF8.GetString(input), new Dictionary<string, string>());
}
