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

    /// <summary>Posts every line of standard input as a message "objectName method argument", from a background thread.</summary>
    public static void ListenToStandardInput()
    {
        var reader = new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() is { } line)
                {
                    if (line.Trim().Length == 0) continue;
                    try
                    {
                        var (o, m, a) = HostPlatform.ParseMessage(line);
                        HostPlatform.Post(o, m, a);
                    }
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
