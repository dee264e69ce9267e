using System.Text;
using Zarvik.Runtime;

namespace Zarvik.Fuzz;

/// <summary>The asset mapping file "asset path|bundle name" per line, as the asset manager reads it.</summary>
internal sealed class AssetMappingTarget : FuzzTarget
{
    public override string Name => "asset-mapping";
    public override string Description => "the mapping text of AssetManager.InitMapping";
    public override IReadOnlyList<byte[]> Dictionary => Tokens("|", "\n", "\r\n", "\r", "Assets/res/", ".assetbundle", ".png");

    public override void Run(byte[] input) => AssetManager.ReadMapping(Encoding.UTF8.GetString(input), new Dictionary<string, string>());
}
