using System.CommandLine;
using Zarvik.Runtime;

namespace Zarvik.Bundler;

/// <summary>The bundler's command line: "build DATA_DIR PACKAGED_DIR", and "manifest", which is not there yet.
/// Exit status: 0 done, 1 the build failed, 2 a bad command line or a command not yet available.</summary>
public static class BundlerCommand
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs a command line with the build's bundle key; never throws for a failed build.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors) => Run(args, output, errors, () => ShellSettings.BundleKey);

    /// <summary>Runs a command line with the key <paramref name="key"/> gives (read only when a build runs).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, Func<string> key)
    {
        var data = new Argument<string>("DATA_DIR") { Description = "the game's data folder (res/, LuaScripts/, bundles.json)" };
        var packaged = new Argument<string>("PACKAGED_DIR") { Description = "the packaged folder to build into" };
        var build = new Command("build", "build the packaged folder's asset bundles from a data folder") { data, packaged };
        build.SetAction(parse =>
        {
            try
            {
                PackageBuilder.Build(Path.GetFullPath(parse.GetValue(data)!), Path.GetFullPath(parse.GetValue(packaged)!), key(), output, errors);
                return 0;
            }
            catch (BundlerException e)
            {
                errors.WriteLine($"error: {e.Message}");
                return 1;
            }
        });

        var manifest = new Command("manifest", "write the update manifest of a folder (not yet available)") { TreatUnmatchedTokensAsErrors = false };
        manifest.SetAction(_ =>
        {
            errors.WriteLine("bundle manifest: not yet available");
            return 2;
        });

        var root = new RootCommand("Builds a game's asset bundles.") { build, manifest };
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) errors.WriteLine($"error: {e.Message}");
            errors.WriteLine("usage: bundle build DATA_DIR PACKAGED_DIR");
            return 2;
        }
        return result.Invoke(new InvocationConfiguration { Output = output, Error = errors });
    }
}
