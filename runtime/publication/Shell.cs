namespace Zarvik.Runtime.Publication;

// What scripts reach of the shell's start-up, scene, platform and time services.

[Publish(typeof(Launcher))]
[ScriptMethods(nameof(Launcher.InitLua), nameof(Launcher.InitMapping), nameof(Launcher.ResetUpdater), nameof(Launcher.Restart), nameof(Launcher.RestartOrKillApp))]
[ScriptReadWrite(nameof(Launcher.Instance), nameof(Launcher.restart))]
static partial class LauncherScript;

[Publish(typeof(FileUtils))]
[ScriptMethods(nameof(FileUtils.FullPathForFilename), nameof(FileUtils.AddSearchPath), nameof(FileUtils.InsertSearchPath), nameof(FileUtils.IsFileExists), nameof(FileUtils.Dispose))]
[ScriptMethods(nameof(FileUtils.GetFileContent), nameof(FileUtils.ReplaceFileContent), nameof(FileUtils.InsertTextToHead), nameof(FileUtils.InsertTextToTail),
    nameof(FileUtils.GetWritablePath), nameof(FileUtils.GetFileExtension), nameof(FileUtils.GetSpecifyFilesInFolder), nameof(FileUtils.CreateDirectoryIfNotExist),
    nameof(FileUtils.WriteAllBytes), nameof(FileUtils.WriteAllLines), nameof(FileUtils.WriteAllText), nameof(FileUtils.ReadAllBytes), nameof(FileUtils.ReadAllLines),
    nameof(FileUtils.ReadAllText), nameof(FileUtils.GetTextFromStreamingAssets), nameof(FileUtils.ClearDirectory), nameof(FileUtils.DeleteDirectory),
    nameof(FileUtils.DeleteFile), nameof(FileUtils.RenameFile), nameof(FileUtils.CopyFile), nameof(FileUtils.CopyFolder), nameof(FileUtils.CopyFolderWithExclude),
    nameof(FileUtils.DeleteFolder), nameof(FileUtils.GetMD5))]
[ScriptReadOnly(nameof(FileUtils.Instance))]
static partial class FileUtilsScript;

[Publish(typeof(Director))]
[ScriptMethods(nameof(Director.RunScene))]
[ScriptReadOnly(nameof(Director.Instance))]
static partial class DirectorScript;

[Publish(typeof(Platform))]
[ScriptMethods(nameof(Platform.isWindowsPlatform), nameof(Platform.isAndroidPlatform), nameof(Platform.isIosPlatform))]
static partial class PlatformScript;

[Publish(typeof(Time))]
[ScriptMethods(nameof(Time.getUnixTime), nameof(Time.isRunOn64bitMode))]
static partial class TimeScript;

[Publish(typeof(Zlib))]
[ScriptMethods(nameof(Zlib.MicrosoftDecompress))]
static partial class ZlibScript;

[Publish(typeof(Http))]
[ScriptMethods(nameof(Http.GET), nameof(Http.POST), nameof(Http.Update))]
[ScriptReadWrite(nameof(Http.Callback))]
[ScriptReadOnly(nameof(Http.Instance))]
static partial class HttpScript;

[Publish(typeof(PlatformBridge))]
[ScriptMethods(nameof(PlatformBridge.CallFunc))]
static partial class PlatformBridgeScript;

[Publish(typeof(NetworkUtility))]
[ScriptMethods(nameof(NetworkUtility.GetMacAddress))]
static partial class NetworkUtilityScript;

[Publish(typeof(Config))]
[ScriptReadWrite(nameof(Config.ToolPath), nameof(Config.CommPath), nameof(Config.PublishPath), nameof(Config.ResRootPath), nameof(Config.BuildToolPath),
    nameof(Config.PlatformPath), nameof(Config.TemplatePath), nameof(Config.LuaScriptPath), nameof(Config.EditorRoot), nameof(Config.DatabaseRoot), nameof(Config.AuthorConfigPath))]
[ScriptReadOnly(nameof(Config.ResRoot), nameof(Config.LuaFolderName), nameof(Config.LuaScriptFolderName), nameof(Config.ManifestFileName), nameof(Config.MappingFileName))]
static partial class ConfigScript;
