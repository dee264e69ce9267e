namespace Engine;

/// <summary>The asset kind a source file is bundled as, by its extension.</summary>
public static class AssetKinds
{
    /// <summary>The kind for a file name; extensions the engine does not decode give <see cref="AssetKind.Text"/> (raw bytes).</summary>
    public static AssetKind ForPath(string path) =>
        path.EndsWith(".anim.json", StringComparison.OrdinalIgnoreCase) ? AssetKind.AnimationClip
        : path.EndsWith(SkeletonData.Extension, StringComparison.OrdinalIgnoreCase) ? AssetKind.Skeleton
        : path.EndsWith(".richfont.json", StringComparison.OrdinalIgnoreCase) ? AssetKind.RichTextFont
        : path.EndsWith(Mesh.Extension, StringComparison.OrdinalIgnoreCase) ? AssetKind.Mesh
        : path.EndsWith(SceneAsset.Extension, StringComparison.OrdinalIgnoreCase) ? AssetKind.Scene
        : Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" => AssetKind.Image,
        ".wav" or ".mp3" or ".ogg" => AssetKind.Audio,
        ".mat" => AssetKind.Material,
        ".shader" => AssetKind.Shader,
        ".controller" => AssetKind.AnimatorController,
        ".prefab" => AssetKind.SceneTemplate,
        ".anim" => AssetKind.AnimationClip,
        ".ttf" or ".otf" or ".ttc" => AssetKind.Font,
        _ => AssetKind.Text,
    };
}
