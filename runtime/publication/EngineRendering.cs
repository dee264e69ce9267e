using Engine;

namespace Zarvik.Runtime.Publication;

// What scripts reach of the engine: drawing, assets and bundles.

[Publish(typeof(SpriteRenderer))]
[ScriptReadWrite(nameof(SpriteRenderer.Sprite), nameof(SpriteRenderer.Color), nameof(SpriteRenderer.Enabled), nameof(SpriteRenderer.SharedMaterial))]
[ScriptExtensions(typeof(TweenShortcuts), nameof(TweenShortcuts.FadeTo), nameof(TweenShortcuts.ColorTo))]
static partial class SpriteRendererScript;

[Publish(typeof(MeshRenderer))]
[ScriptReadWrite(nameof(MeshRenderer.Mesh), nameof(MeshRenderer.Texture), nameof(MeshRenderer.Color), nameof(MeshRenderer.Enabled), nameof(MeshRenderer.SharedMaterial))]
[ScriptExtensions(typeof(TweenShortcuts), nameof(TweenShortcuts.FadeTo), nameof(TweenShortcuts.ColorTo))]
static partial class MeshRendererScript;

[Publish(typeof(Mesh))]
[ScriptMethods(nameof(Mesh.FromJson))]
[ScriptReadOnly(nameof(Mesh.Vertices), nameof(Mesh.Uvs), nameof(Mesh.Colors), nameof(Mesh.Triangles), nameof(Mesh.TriangleCount), nameof(Mesh.Quad), nameof(Mesh.Extension))]
static partial class MeshScript;

[Publish(typeof(RectangleRenderer))]
[ScriptReadWrite(nameof(RectangleRenderer.Size), nameof(RectangleRenderer.Color), nameof(RectangleRenderer.Enabled))]
[ScriptExtensions(typeof(TweenShortcuts), nameof(TweenShortcuts.FadeTo), nameof(TweenShortcuts.ColorTo))]
static partial class RectangleRendererScript;

[Publish(typeof(Camera))]
[ScriptReadWrite(nameof(Camera.Background))]
static partial class CameraScript;

[Publish(typeof(Sprite))]
[ScriptMethods(nameof(Sprite.FromTexture))]
[ScriptReadOnly(nameof(Sprite.Texture), nameof(Sprite.Rect), nameof(Sprite.Pivot), nameof(Sprite.PixelsPerUnit), nameof(Sprite.Size))]
static partial class SpriteScript;

[Publish(typeof(Texture2D))]
[ScriptMethods(nameof(Texture2D.FromFile), nameof(Texture2D.FromBytes))]
[ScriptReadOnly(nameof(Texture2D.Width), nameof(Texture2D.Height), nameof(Texture2D.Pixels))]
static partial class Texture2DScript;

[Publish(typeof(Color))]
[ScriptConstructors]
[ScriptReadOnly(nameof(Color.R), nameof(Color.G), nameof(Color.B), nameof(Color.A), nameof(Color.White), nameof(Color.Black), nameof(Color.Clear))]
static partial class ColorScript;

[Publish(typeof(Rect))]
[ScriptConstructors]
[ScriptMethods(nameof(Rect.Contains))]
[ScriptReadOnly(nameof(Rect.X), nameof(Rect.Y), nameof(Rect.Width), nameof(Rect.Height))]
static partial class RectScript;

[Publish(typeof(RenderTarget))]
[ScriptReadOnly(nameof(RenderTarget.Width), nameof(RenderTarget.Height))]
static partial class RenderTargetScript;

[Publish(typeof(AssetBundle))]
[ScriptMethods(nameof(AssetBundle.GetAllLoadedAssetBundles), nameof(AssetBundle.LoadFromFile), nameof(AssetBundle.LoadFromFileAsync), nameof(AssetBundle.Contains), nameof(AssetBundle.GetAllAssetNames), nameof(AssetBundle.LoadAsset), nameof(AssetBundle.Unload), nameof(AssetBundle.UnloadAsset))]
[ScriptReadOnly(nameof(AssetBundle.FilePath))]
static partial class AssetBundleScript;

[Publish(typeof(AssetBundleRequest))]
[ScriptReadOnly(nameof(AssetBundleRequest.IsDone), nameof(AssetBundleRequest.Bundle), nameof(AssetBundleRequest.Progress))]
static partial class AssetBundleRequestScript;

[Publish(typeof(BundleManifest))]
[ScriptMethods(nameof(BundleManifest.GetAllAssetBundles), nameof(BundleManifest.GetDirectDependencies), nameof(BundleManifest.GetAllDependencies), nameof(BundleManifest.ToBytes))]
[ScriptReadOnly(nameof(BundleManifest.AssetName), nameof(BundleManifest.FileName))]
static partial class BundleManifestScript;

[Publish(typeof(TextAsset))]
[ScriptReadOnly(nameof(TextAsset.Bytes), nameof(TextAsset.Text))]
static partial class TextAssetScript;

[Publish(typeof(AudioClip))]
[ScriptMethods(nameof(AudioClip.FromBytes))]
[ScriptReadOnly(nameof(AudioClip.Data), nameof(AudioClip.Format), nameof(AudioClip.Length), nameof(AudioClip.Channels), nameof(AudioClip.Frequency), nameof(AudioClip.Formats))]
static partial class AudioClipScript;

[Publish(typeof(Material))]
[ScriptMethods(nameof(Material.HasProperty), nameof(Material.GetColor), nameof(Material.SetColor), nameof(Material.GetFloat), nameof(Material.SetFloat), nameof(Material.GetVector), nameof(Material.SetVector), nameof(Material.GetTexture), nameof(Material.SetTexture), nameof(Material.EnableKeyword), nameof(Material.DisableKeyword), nameof(Material.IsKeywordEnabled), nameof(Material.SetShaderPassEnabled), nameof(Material.GetShaderPassEnabled), nameof(Material.FromJson))]
[ScriptReadOnly(nameof(Material.ShaderName), nameof(Material.ShaderKeywords), nameof(Material.ColorProperty), nameof(Material.MainTextureProperty), nameof(Material.DefaultSprite), nameof(Material.DefaultUi), nameof(Material.DefaultMesh))]
[ScriptReadWrite(nameof(Material.Shader), nameof(Material.Color), nameof(Material.MainTexture))]
static partial class MaterialScript;

[Publish(typeof(Shader))]
[ScriptMethods(nameof(Shader.FindProperty), nameof(Shader.Find), nameof(Shader.FromJson))]
[ScriptReadOnly(nameof(Shader.Properties), nameof(Shader.Default))]
static partial class ShaderScript;

[Publish(typeof(AnimatorController))]
[ScriptMethods(nameof(AnimatorController.FindState), nameof(AnimatorController.FromJson))]
[ScriptReadOnly(nameof(AnimatorController.States), nameof(AnimatorController.DefaultState))]
static partial class AnimatorControllerScript;

[Publish(typeof(SceneTemplate))]
[ScriptMethods(nameof(SceneTemplate.Instantiate))]
[ScriptReadOnly(nameof(SceneTemplate.Objects))]
static partial class SceneTemplateScript;

[Publish(typeof(WebRequest))]
[ScriptMethods(nameof(WebRequest.Get), nameof(WebRequest.Post), nameof(WebRequest.SetRequestHeader), nameof(WebRequest.Send), nameof(WebRequest.WaitUntilDone), nameof(WebRequest.Dispose))]
[ScriptReadOnly(nameof(WebRequest.Url), nameof(WebRequest.Method), nameof(WebRequest.IsDone), nameof(WebRequest.DownloadProgress), nameof(WebRequest.DownloadedBytes), nameof(WebRequest.ResponseCode), nameof(WebRequest.Error), nameof(WebRequest.Data), nameof(WebRequest.Text), nameof(WebRequest.Texture), nameof(WebRequest.ResponseHeaders), nameof(WebRequest.AbortedError), nameof(WebRequest.TimeoutError))]
[ScriptReadWrite(nameof(WebRequest.Timeout), nameof(WebRequest.Buffer))]
static partial class WebRequestScript;

[Publish(typeof(DownloadBuffer))]
static partial class DownloadBufferScript;
