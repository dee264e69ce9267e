namespace Engine;

/// <summary>What an asset of a bundle decodes to; the byte value is stored in the bundle file.</summary>
public enum AssetKind : byte
{
    /// <summary>Raw bytes as a <see cref="TextAsset"/>.</summary>
    Text = 1,
    /// <summary>Encoded sound (WAV, MP3, Ogg) as an <see cref="AudioClip"/>.</summary>
    Audio = 2,
    /// <summary>A PNG, JPEG, BMP or TGA image as a <see cref="Sprite"/> and its <see cref="Texture2D"/>.</summary>
    Image = 3,
    /// <summary>A ".mat" description as a <see cref="Material"/>.</summary>
    Material = 4,
    /// <summary>A ".shader" description as a <see cref="Shader"/>.</summary>
    Shader = 5,
    /// <summary>A ".controller" description as an <see cref="AnimatorController"/>.</summary>
    AnimatorController = 6,
    /// <summary>A ".prefab" scene-object template as a <see cref="SceneTemplate"/>.</summary>
    SceneTemplate = 7,
    /// <summary>An ".anim" or ".anim.json" clip as an <see cref="AnimationClip"/>.</summary>
    AnimationClip = 8,
    /// <summary>The dependency manifest as a <see cref="BundleManifest"/>.</summary>
    Manifest = 9,
    /// <summary>A ".skeleton.json" skeleton as a <see cref="SkeletonData"/>.</summary>
    Skeleton = 10,
    /// <summary>A ".ttf", ".otf" or ".ttc" file as a <see cref="Font"/> (and its bytes as a <see cref="TextAsset"/>).</summary>
    Font = 16,
    /// <summary>A ".richfont.json" description as a <see cref="RichTextFont"/>.</summary>
    RichTextFont = 17,
    /// <summary>A ".scene.json" scene file as a <see cref="SceneAsset"/> (and its bytes as a <see cref="TextAsset"/>).</summary>
    Scene = 18,
    /// <summary>A ".mesh.json" description as a <see cref="Mesh"/> (and its bytes as a <see cref="TextAsset"/>).</summary>
    Mesh = 19,
}
