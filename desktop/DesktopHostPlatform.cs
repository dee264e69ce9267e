using Desktop.Input;
using Engine;

namespace Desktop;

/// <summary>What the desktop program offers as the host platform: static functions scripts reach through
/// the platform bridge, and messages to scene objects read from standard input.</summary>
internal static class DesktopHostPlatform
{
    public const string ClassName = "shell.Desktop";

    public static void RegisterFunctions(ShellOptions o)
    {
        HostPlatform.Register(ClassName, "getUpdateUrl", _ => o.UpdateUrl);
        HostPlatform.Register(ClassName, "echo", s => s);
        HostPlatform.Register(ClassName, "getLocale", _ => System.Globalization.CultureInfo.CurrentUICulture.Name);
        HostPlatform.Register(ClassName, "getSystemLanguage", _ => Engine.Application.SystemLanguage.ToString());
    }

    /// <summary>Posts a message "objectName method argument": to the scripted input when it names
    /// <see cref="ScriptedInput.Target"/>, else to the scene objects. Fails with FormatException for a malformed line.</summary>
    public static void Post(string line, ScriptedInput input)
    {
        var (o, m, a) = HostPlatform.ParseMessage(line);
        if (o == ScriptedInput.Target) input.Post(m, a);
        else HostPlatform.Post(o, m, a);
    }

    /// <summary>Posts every line of standard input as a message, from a background thread.</summary>
    public static void ListenToStandardInput(ScriptedInput input)
    {
        var reader = new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() is { } line)
                {
                    if (line.Trim().Length == 0) continue;
                    try { Post(line, input); }
                    catch (FormatException e)
                    {
                        Console.Error.WriteLine($"warning: {e.Message}");
                    }
                }
            }
            catch (IOException) { }
        }) { IsBackground = true, Name = "host messages" };
        reader.Start();
    }
}
