using Engine;

namespace Zarvik.Runtime.Publication;

// What scripts reach of the engine: scene objects, components, transforms, scenes, tasks, time, log, settings and the application.

[Publish(typeof(EngineObject))]
[ScriptMethods(nameof(EngineObject.Destroy))]
[ScriptReadOnly(nameof(EngineObject.InstanceId), nameof(EngineObject.IsDestroyed), nameof(EngineObject.IsPendingDestroy))]
[ScriptReadWrite(nameof(EngineObject.Name))]
static partial class EngineObjectScript;

[Publish(typeof(SceneObject))]
[ScriptConstructors]
[ScriptMethods(nameof(SceneObject.SetActive), nameof(SceneObject.AddComponent), nameof(SceneObject.GetComponent), nameof(SceneObject.SendMessage), nameof(SceneObject.ActiveHierarchy), nameof(SceneObject.KeepAlive), nameof(SceneObject.Find))]
[ScriptReadOnly(nameof(SceneObject.World), nameof(SceneObject.Scene), nameof(SceneObject.Transform), nameof(SceneObject.Components), nameof(SceneObject.ActiveSelf), nameof(SceneObject.ActiveInHierarchy))]
static partial class SceneObjectScript;

[Publish(typeof(Component))]
[ScriptReadOnly(nameof(Component.SceneObject), nameof(Component.Transform))]
[ScriptReadWrite(nameof(Component.Name))]
static partial class ComponentScript;

[Publish(typeof(Behaviour))]
[ScriptReadOnly(nameof(Behaviour.IsActiveAndEnabled))]
[ScriptReadWrite(nameof(Behaviour.Enabled))]
static partial class BehaviourScript;

[Publish(typeof(Transform))]
[ScriptMethods(nameof(Transform.GetChild), nameof(Transform.SetParent), nameof(Transform.Find))]
[ScriptReadOnly(nameof(Transform.Children), nameof(Transform.ChildCount), nameof(Transform.LocalMatrix), nameof(Transform.LocalToWorld))]
[ScriptReadWrite(nameof(Transform.LocalPosition), nameof(Transform.LocalEulerAngles), nameof(Transform.LocalScale), nameof(Transform.Parent), nameof(Transform.Position))]
[ScriptExtensions(typeof(TweenShortcuts), nameof(TweenShortcuts.MoveTo), nameof(TweenShortcuts.MoveXTo), nameof(TweenShortcuts.MoveYTo),
    nameof(TweenShortcuts.LocalMoveTo), nameof(TweenShortcuts.ScaleTo), nameof(TweenShortcuts.RotateTo), nameof(TweenShortcuts.RotateZTo))]
[ScriptExtensions(typeof(TweenControlExtensions), nameof(TweenControlExtensions.IsTweening), nameof(TweenControlExtensions.KillTweens))]
static partial class TransformScript;

[Publish(typeof(Scene))]
[ScriptReadOnly(nameof(Scene.Name), nameof(Scene.World), nameof(Scene.IsKeepAlive), nameof(Scene.RootObjects))]
static partial class SceneScript;

[Publish(typeof(World))]
[ScriptMethods(nameof(World.LoadScene), nameof(World.FindObject), nameof(World.ActiveObjects))]
[ScriptReadOnly(nameof(World.Scenes), nameof(World.Assets), nameof(World.Tasks), nameof(World.Physics2D), nameof(World.Tweens), nameof(World.KeepAliveScene), nameof(World.ActiveScene), nameof(World.AllScenes), nameof(World.LoadedScenes), nameof(World.FrameCount), nameof(World.Current))]
static partial class WorldScript;

[Publish(typeof(FrameTasks))]
[ScriptMethods(nameof(FrameTasks.Start), nameof(FrameTasks.Step), nameof(FrameTasks.Clear))]
[ScriptReadOnly(nameof(FrameTasks.Count))]
static partial class FrameTasksScript;

[Publish(typeof(FrameTask))]
[ScriptMethods(nameof(FrameTask.Dispose))]
[ScriptReadOnly(nameof(FrameTask.Root), nameof(FrameTask.Owner), nameof(FrameTask.IsDone))]
static partial class FrameTaskScript;

[Publish(typeof(WaitUntil))]
[ScriptConstructors]
[ScriptMethods(nameof(WaitUntil.MoveNext), nameof(WaitUntil.Reset))]
[ScriptReadOnly(nameof(WaitUntil.Current))]
static partial class WaitUntilScript;

[Publish(typeof(Application))]
[ScriptMethods(nameof(Application.Quit))]
[ScriptReadOnly(nameof(Application.IsEditor), nameof(Application.QuitRequested), nameof(Application.NeverSleep), nameof(Application.SystemSetting), nameof(Application.DataPath), nameof(Application.PackagedDataPath), nameof(Application.WritableDataPath), nameof(Application.Identifier), nameof(Application.Version), nameof(Application.Platform), nameof(Application.IsPlaying), nameof(Application.SystemLanguage))]
[ScriptReadWrite(nameof(Application.TargetFrameRate), nameof(Application.SleepTimeout))]
static partial class ApplicationScript;

[Publish(typeof(FrameTime))]
[ScriptReadOnly(nameof(FrameTime.DeltaTime), nameof(FrameTime.FrameCount), nameof(FrameTime.Time))]
static partial class FrameTimeScript;


[Publish(typeof(Log))]
[ScriptMethods(nameof(Log.Info), nameof(Log.Warning), nameof(Log.Error), nameof(Log.Exception))]
[ScriptReadWrite(nameof(Log.Enabled))]
[ScriptReadOnly(nameof(Log.KeepOn))]
static partial class LogScript;

[Publish(typeof(SettingsStore))]
[ScriptMethods(nameof(SettingsStore.HasKey), nameof(SettingsStore.DeleteKey), nameof(SettingsStore.DeleteAll), nameof(SettingsStore.GetString), nameof(SettingsStore.GetInt), nameof(SettingsStore.GetFloat), nameof(SettingsStore.SetString), nameof(SettingsStore.SetInt), nameof(SettingsStore.SetFloat), nameof(SettingsStore.Save))]
[ScriptReadOnly(nameof(SettingsStore.FilePath), nameof(SettingsStore.Shared))]
static partial class SettingsStoreScript;

[Publish(typeof(Screen))]
[ScriptMethods(nameof(Screen.FromTopLeft))]
[ScriptReadOnly(nameof(Screen.Width), nameof(Screen.Height), nameof(Screen.Size))]
static partial class ScreenScript;

[Publish(typeof(System.Numerics.Vector2))]
[ScriptConstructors]
[ScriptMethods(nameof(System.Numerics.Vector2.Length), nameof(System.Numerics.Vector2.Distance), nameof(System.Numerics.Vector2.Normalize))]
[ScriptReadOnly(nameof(System.Numerics.Vector2.Zero), nameof(System.Numerics.Vector2.One))]
[ScriptReadWrite(nameof(System.Numerics.Vector2.X), nameof(System.Numerics.Vector2.Y))]
static partial class Vector2Script;

[Publish(typeof(System.Numerics.Vector3))]
[ScriptConstructors]
[ScriptMethods(nameof(System.Numerics.Vector3.Length), nameof(System.Numerics.Vector3.Distance), nameof(System.Numerics.Vector3.Normalize))]
[ScriptReadOnly(nameof(System.Numerics.Vector3.Zero), nameof(System.Numerics.Vector3.One))]
[ScriptReadWrite(nameof(System.Numerics.Vector3.X), nameof(System.Numerics.Vector3.Y), nameof(System.Numerics.Vector3.Z))]
static partial class Vector3Script;

[Publish(typeof(System.Numerics.Vector4))]
[ScriptConstructors]
[ScriptMethods(nameof(System.Numerics.Vector4.Length))]
[ScriptReadOnly(nameof(System.Numerics.Vector4.Zero), nameof(System.Numerics.Vector4.One))]
[ScriptReadWrite(nameof(System.Numerics.Vector4.X), nameof(System.Numerics.Vector4.Y), nameof(System.Numerics.Vector4.Z), nameof(System.Numerics.Vector4.W))]
static partial class Vector4Script;

[Publish(typeof(IAssetSource))]
[ScriptMethods(nameof(IAssetSource.Load))]
static partial class AssetSourceScript;
