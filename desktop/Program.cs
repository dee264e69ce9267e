using Desktop;

// Only a bad command line prints the usage text (exit 2); everything after it is the program's own
// failure (exit 1), reported once with the settings already saved by the session's Dispose.
ShellOptions options;
try
{
    options = ShellOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    Console.Error.WriteLine(ShellOptions.Usage);
    return 2;
}
catch (GameManifestException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
if (options.Help)
{
    Console.WriteLine(ShellOptions.Usage);
    return 0;
}

try
{
    using var session = new ShellSession(options);
    if (options.Headless) FrameLoop.RunHeadless(session.World, options, session.ScriptedInput, session.AfterFrame);
    else FrameLoop.RunWindow(session.World, options, session.ScriptedInput, session.ErrorScreen!, session.AfterFrame);
    return 0;
}
catch (Exception e) when (e is ShellStartException or IOException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
catch (Exception e)
{
    Engine.CrashReporter.ReportException(e);
    Console.Error.WriteLine($"error: the program stopped on an unexpected failure: {e}");
    return 1;
}
