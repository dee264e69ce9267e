namespace Zarvik.Runtime.Publication;

// What scripts reach of the presentation components.

[Publish(typeof(ArtText))]
[ScriptReadWrite(nameof(ArtText.texture), nameof(ArtText.template), nameof(ArtText.text), nameof(ArtText.sprites))]
static partial class ArtTextScript;

[Publish(typeof(SetRemoteImage))]
[ScriptReadWrite(nameof(SetRemoteImage.img), nameof(SetRemoteImage.url))]
static partial class SetRemoteImageScript;

[Publish(typeof(PhotoshopBlendMode))]
[ScriptReadWrite(nameof(PhotoshopBlendMode.blendModeOption), nameof(PhotoshopBlendMode.shader))]
static partial class PhotoshopBlendModeScript;

[Publish(typeof(PhotoshopBlendMode.BlendModeOption))]
static partial class PhotoshopBlendModeOptionScript;
