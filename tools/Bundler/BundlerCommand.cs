/*
 * Declares three subcommands, parses the arguments once, and then either reports a parse fault
 * with status 2 or invokes the action of the chosen command. Each action is a closure over the
 * argument and option objects declared beside it and reads their values from the parse result. The
 * work itself is done by PackageBuilder, UpdateManifest and ManifestSigner; the actions turn their
 * BundlerExceptions into "error:" lines and a status. Main and the shorter Run both end in the
 * last Run, whose writers and key source come from the caller, so the commands can be driven
 * without the console.
 */
using System.CommandLine;
using System.Text;
using Engine;

namespace Zarvik.Bundler;

/// <summary>The bundler's command line: "build DATA_DIR PACKAGED_DIR",
/// "manifest DIR --version-code N [--version-name S] [--channel S] [--out FILE [--sign-key KEY]]" and "keygen DIR".
/// Exit status: 0 done, 1 the command failed (a fault in the game's sources, a missing folder, an unreadable file or key), 2 a bad command line.</summary>
public static class BundlerCommand
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs a command line with the build's bundle key; never throws for a failed build.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors) => Run(args, output, errors, () => BundleKey.Built);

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
                // key() is evaluated before Build is entered, and inside the try: a
                // BundlerException from it ends as status 1 with nothing written. The other
                // commands never ask for the key.
                PackageBuilder.Build(Path.GetFullPath(parse.GetValue(data)!), Path.GetFullPath(parse.GetValue(packaged)!), key(), output, errors);
                return 0;
            }
            catch (ContentCheckException e)
            {
                foreach (var problem in e.Problems) errors.WriteLine($"error: {problem}");
                errors.WriteLine($"error: {e.Message}");
                return 1;
            }
            catch (BundlerException e)
            {
                errors.WriteLine($"error: {e.Message}");
                return 1;
            }
        });

        var dir = new Argument<string>("DIR") { Description = "the folder whose files the manifest lists" };
        var code = new Option<int>("--version-code") { Description = "the version code (an integer)", Required = true };
        // No default value is set here because it depends on another option; the action fills it
        // in from --version-code.
        var name = new Option<string>("--version-name") { Description = "the version's display name (default: the version code)" };
        var channel = new Option<string>("--channel") { Description = "the distribution channel", DefaultValueFactory = _ => "main" };
        var outFile = new Option<string?>("--out") { Description = "the file to write (default: standard output)" };
        var signKey = new Option<string?>("--sign-key")
        {
            Description = "the private key (PEM, ECDSA P-256) that signs the manifest into the --out file + \".sig\" (default: no signature)",
        };
        foreach (var field in new[] { name, channel })
            field.Validators.Add(r =>
            {
                // An option left out gives null and passes. A refusal here is a parse error, so it
                // ends with status 2 before the action runs.
                if (r.GetValueOrDefault<string?>() is { } v && !UpdateManifestFormat.CanCarry(v))
                    r.AddError($"{field.Name} must not hold \"|\" or a line end");
            });
        var manifest = new Command("manifest", "write the update manifest of every file under a folder") { dir, code, name, channel, outFile, signKey };
        manifest.Validators.Add(r =>
        {
            // The rule spans two options, so it sits on the command. It relies on neither option
            // having a default value, which makes GetResult null when the option was not given.
            if (r.GetResult(signKey) is not null && r.GetResult(outFile) is null) r.AddError("--sign-key needs --out: the signature is written beside it");
        });
        manifest.SetAction(parse =>
        {
            try
            {
                var target = parse.GetValue(outFile) is { } o ? Path.GetFullPath(o) : null;
                // The key is read first: a bad key writes nothing.
                using var key = parse.GetValue(signKey) is { } k ? ManifestSigner.LoadPrivateKey(k) : null;
                var version = parse.GetValue(code);
                // The whole text is built before the output is touched, so a fault in here leaves
                // an earlier manifest and signature as they were. The invariant culture makes the
                // default name the same on every machine: 42 gives "42".
                var text = UpdateManifest.Build(Path.GetFullPath(parse.GetValue(dir)!), version,
                    parse.GetValue(name) ?? version.ToString(System.Globalization.CultureInfo.InvariantCulture), parse.GetValue(channel)!, target, out var count);
                if (target is null)
                {
                    // Only the manifest goes to the output, with no summary line, so it can be
                    // redirected to a file as it is.
                    output.Write(text);
                    return 0;
                }
                // The same array is written and signed, so the signature covers the file's exact
                // bytes. GetBytes adds no byte order mark.
                var bytes = Encoding.UTF8.GetBytes(text);
                var signature = target + UpdateManifestSignature.Suffix;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
                if (key is not null)
                {
                    File.WriteAllBytes(signature, ManifestSigner.Sign(key, bytes));
                    output.WriteLine($"wrote {target} and its signature: {count} file{(count == 1 ? "" : "s")}, version {version}");
                    return 0;
                }
                // A signature left from an earlier run no longer matches.
                bool stale = File.Exists(signature);
                if (stale) File.Delete(signature);
                // This goes to the error writer although the command succeeds with status 0.
                errors.WriteLine($"warning: no --sign-key, so no signature{(stale ? $" (removed the stale {signature})" : "")}: "
                    + "a shell refuses this manifest as an update; a packaged manifest needs none");
                output.WriteLine($"wrote {target}: {count} file{(count == 1 ? "" : "s")}, version {version}");
                return 0;
            }
            catch (BundlerException e)
            {
                errors.WriteLine($"error: {e.Message}");
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"error: cannot write the manifest: {e.Message}");
                return 1;
            }
        });

        var keyDir = new Argument<string>("DIR") { Description = "the folder to write the key pair into" };
        var keygen = new Command("keygen", $"make a key pair to sign update manifests with: DIR/{ManifestSigner.PrivateKeyFile} (secret) and DIR/{ManifestSigner.PublicKeyFile}")
        {
            keyDir,
        };
        keygen.SetAction(parse =>
        {
            try
            {
                // MakeKeyPair wraps file errors in BundlerException itself, so one catch is enough
                // here.
                var (privatePath, publicPath) = ManifestSigner.MakeKeyPair(Path.GetFullPath(parse.GetValue(keyDir)!));
                output.WriteLine($"wrote {privatePath} (secret: signs manifests) and {publicPath} (the shell's UpdatePublicKey)");
                return 0;
            }
            catch (BundlerException e)
            {
                errors.WriteLine($"error: {e.Message}");
                return 1;
            }
        });

        var root = new RootCommand("Builds a game's asset bundles and update manifests.") { build, manifest, keygen };
        // Parsing runs no action; missing arguments, values of the wrong type and validator
        // messages are all gathered in Errors.
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // One line for the fault, the unknown word first: the rest follows from it.
            var first = result.Errors.FirstOrDefault(e => e.Message.StartsWith("Unrecognized", StringComparison.Ordinal)) ?? result.Errors[0];
            errors.WriteLine($"error: {first.Message}");
            // The innermost command that was recognized: "manifest DIR" without --version-code
            // gets the manifest usage, while a misspelled command name leaves the root and its
            // general usage.
            var command = result.CommandResult.Command;
            errors.WriteLine((command == manifest
                ? "usage: bundle manifest DIR --version-code N [--version-name S] [--channel S] [--out FILE [--sign-key KEY]]"
                : command == keygen ? "usage: bundle keygen DIR"
                : command == build ? "usage: bundle build DATA_DIR PACKAGED_DIR" : "usage: bundle build|manifest|keygen ...")
                + $" (see ./bundle {(command == root ? "" : command.Name + " ")}--help)");
            return 2;
        }
        // The action's return value becomes the exit status. Help text goes through these writers
        // too.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = errors });
    }
}
