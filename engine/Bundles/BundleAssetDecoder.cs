using System.Text;

namespace Engine;

/// <summary>Turns an asset's stored bytes into engine objects. The first object is the asset itself; an
/// image also gives its texture.</summary>
internal static class BundleAssetDecoder
{
    /// <summary>Fails with InvalidDataException, FormatException, SceneFormatException or ArgumentException for bytes that do not decode.</summary>
    public static EngineObject[] Decode(BundleEntry entry, ReadOnlySpan<byte> bytes, IAssetSource references)
    {
        var fileName = Path.GetFileName(entry.Name);
        var name = entry.Kind is AssetKind.AnimationClip or AssetKind.Skeleton or AssetKind.RichTextFont or AssetKind.Scene or AssetKind.Mesh && fileName.IndexOf('.') > 0 ? fileName[..fileName.IndexOf('.')] : Path.GetFileNameWithoutExtension(fileName);
        switch (entry.Kind)
        {
            case AssetKind.Text: return [new TextAsset(bytes.ToArray(), name)];
            case AssetKind.Audio: return [AudioClip.FromBytes(bytes.ToArray(), fileName)];
            case AssetKind.Image:
                var texture = Texture2D.FromBytes(bytes.ToArray(), name);
                return [Sprite.FromTexture(texture), texture];
            case AssetKind.Material: return [Material.FromJson(Text(bytes), name, references)];
            case AssetKind.Shader: return [Shader.FromJson(Text(bytes), name)];
            case AssetKind.AnimatorController: return [AnimatorController.FromJson(Text(bytes), name)];
            case AssetKind.SceneTemplate: return [new SceneTemplate(Text(bytes), name, references)];
            case AssetKind.AnimationClip: return [AnimationClip.FromJson(Text(bytes), name)];
            case AssetKind.Manifest: return [BundleManifest.FromBytes(bytes)];
            case AssetKind.Skeleton: return [SkeletonData.FromJson(Text(bytes), name, references)];
            case AssetKind.Font:
                // The bytes also read as a text asset (the type the asset manager detects for these paths), and
                // the font as a rich-text font of its own, so a label can name the font file directly.
                var data = bytes.ToArray();
                var font = new Font(data, name);
                return [font, new RichTextFont(font), new TextAsset(data, name)];
            case AssetKind.RichTextFont: return [RichTextFont.FromJson(Text(bytes), name, references)];
            // Also its text, the type the asset manager detects for ".json" paths.
            case AssetKind.Scene: return [new SceneAsset(Text(bytes), name), new TextAsset(bytes.ToArray(), name)];
            case AssetKind.Mesh: return [Mesh.FromJson(Text(bytes), name), new TextAsset(bytes.ToArray(), name)];
            default: throw new InvalidDataException($"unknown asset kind {(byte)entry.Kind}");
        }
    }

    static string Text(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes);
}
