using Desktop;

try
{
    var options = ShellOptions.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(ShellOptions.Usage);
        return 0;
    }
    using var session = new ShellSession(options);
    if (options.Headless) FrameLoop.RunHeadless(session.World, options);
    else FrameLoop.RunWindow(session.World, options);
    return 0;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    Console.Error.WriteLine(ShellOptions.Usage);
    return 2;
}
catch (Exception e) when (e is ShellStartException or IOException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
