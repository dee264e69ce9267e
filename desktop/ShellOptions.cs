using System.Globalization;
using System.Reflection;

namespace Desktop;

/// <summary>The desktop program's command line.</summary>
internal sealed record ShellOptions
{
    public string DataDir { get; init; } = "";
    public string PackagedDir { get; init; } = "";
    public string WritableDir { get; init; } = "";
    public string PrefsFile { get; init; } = "";
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Editor { get; init; }
    /// <summary>The window's size at start (--size, else the design resolution, else 960x540).</summary>
    public int Width { get; init; } = 960;
    public int Height { get; init; } = 540;
    /// <summary>The size the scene is laid out and drawn at, then scaled to the window.</summary>
    public int DesignWidth { get; init; } = 960;
    public int DesignHeight { get; init; } = 540;
    /// <summary>The data folder's game.json (every default when it has none).</summary>
    public GameManifest Game { get; init; } = new();
    /// <summary>Names the per-game writable folder and settings store.</summary>
    public string Identifier { get; init; } = "";
    public string Title { get; init; } = "";
    public bool KeepLog { get; init; }
    public bool Quiet { get; init; }
    public bool Loose { get; init; }
    public bool Watch { get; init; }
    public string UpdateUrl { get; init; } = "";
    /// <summary>The text of the --update-public-key file, checked to hold a P-256 public key; null: the build's key.</summary>
    public string? UpdatePublicKey { get; init; }
    public IReadOnlyList<string> Messages { get; init; } = [];
    /// <summary>The device language the game sees; null: the one of the environment (LC_ALL, LC_MESSAGES, LANG).</summary>
    public Engine.SystemLanguage? SystemLanguage { get; init; }
    public bool Help { get; init; }

    /// <summary>The usage text; the same file is what ./run prints for --help.</summary>
    public static string Usage { get; } = ReadUsage();

    /// <summary>Reads the command line and the data folder's game.json. Fails with ArgumentException whose
    /// message says what is wrong with the command line, GameManifestException for a malformed game.json.</summary>
    public static ShellOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ShellOptions();
        string? data = null, packaged = null, writable = null, prefs = null;
        (int, int)? size = null;
        for (int i = 0; i < args.Count; i++)
        {
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{args[i]} needs a value");
                return args[++i];
            }
            switch (args[i])
            {
                case "--data":
                    if (data is not null) throw new ArgumentException("the data folder is given twice");
                    data = Value();
                    break;
                case "--packaged": packaged = Value(); break;
                case "--writable": writable = Value(); break;
                case "--prefs": prefs = Value(); break;
                case "--headless": o = o with { Headless = true }; break;
                case "--editor": o = o with { Editor = true }; break;
                case "--keep-log": o = o with { KeepLog = true }; break;
                case "--quiet": o = o with { Quiet = true }; break;
                case "--loose": o = o with { Loose = true }; break;
                case "--watch": o = o with { Watch = true }; break;
                case "--update-url":
                    var url = Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https"))
                        throw new ArgumentException($"--update-url takes an http or https URL, not '{url}'");
                    o = o with { UpdateUrl = url };
                    break;
                case "--update-public-key":
                    var keyFile = Value();
                    try
                    {
                        var pem = File.ReadAllText(keyFile);
                        Engine.UpdateManifestSignature.ReadPublicKey(pem);
                        o = o with { UpdatePublicKey = pem };
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
                    {
                        throw new ArgumentException($"--update-public-key takes a file holding a P-256 public key (PEM): {keyFile}: {e.Message}");
                    }
                    break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--screenshot": o = o with { Screenshot = Path.GetFullPath(Value()) }; break;
                case "--message":
                    var message = Value();
                    try { Engine.HostPlatform.ParseMessage(message); }
                    catch (FormatException e) { throw new ArgumentException(e.Message); }
                    o = o with { Messages = [.. o.Messages, message] };
                    break;
                case "--system-language": o = o with { SystemLanguage = ParseLanguage(Value()) }; break;
                case "--frames":
                    var f = Value();
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        throw new ArgumentException($"--frames takes a whole number of at least 1, not '{f}'");
                    o = o with { Frames = frames };
                    break;
                case "--size":
                    var s = Value();
                    size = GameManifest.ParseSize(s) ?? throw new ArgumentException($"--size takes WIDTHxHEIGHT with sides from 16 to 16384, not '{s}'");
                    break;
                // The short form: the first argument that is not an option is the data folder.
                case var folder when !folder.StartsWith('-') && data is null: data = folder; break;
                case var extra when !extra.StartsWith('-'):
                    throw new ArgumentException($"unexpected argument '{extra}' (the data folder is given already)");
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        if (o.Help) return o; // help reads no file
        if (o.Headless && o.Screenshot is not null)
            throw new ArgumentException("--screenshot needs a window: leave out --headless");

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback) =>
            Environment.GetEnvironmentVariable(variable) is { Length: > 0 } v ? v : Path.Combine(home, fallback);
        var sample = Path.GetFullPath(BuildDefault("SampleGame"));
        var dataDir = Path.GetFullPath(data ?? sample);
        var game = GameManifest.Read(dataDir);
        // The sample game keeps the identity the shell is built with; any other game has its own.
        var id = game.Identifier
            ?? (Path.TrimEndingDirectorySeparator(dataDir) == Path.TrimEndingDirectorySeparator(sample)
                ? Zarvik.Runtime.ShellSettings.ApplicationIdentifier
                : GameManifest.DerivedIdentifier(dataDir));
        var (width, height) = size ?? game.DesignResolution ?? (o.Width, o.Height);
        var (designWidth, designHeight) = game.DesignResolution ?? (width, height);
        // A game folder given alone runs from its loose files: the sample's bundles are not its own.
        bool looseOnly = data is not null && packaged is null;
        return o with
        {
            DataDir = dataDir,
            PackagedDir = looseOnly ? dataDir : Path.GetFullPath(packaged ?? BuildDefault("SamplePackaged")),
            Loose = o.Loose || looseOnly,
            WritableDir = Path.GetFullPath(writable ?? Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), id, "writable")),
            PrefsFile = Path.GetFullPath(prefs ?? Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), id, "prefs.json")),
            Game = game,
            Identifier = id,
            Title = game.Title ?? id,
            Width = width, Height = height,
            DesignWidth = designWidth, DesignHeight = designHeight,
        };
    }

    /// <summary>A language code as the game's language file names them (JP and KR for Japanese and Korean) or a locale name.</summary>
    static Engine.SystemLanguage ParseLanguage(string code)
    {
        var language = Engine.SystemLanguages.FromCultureName(code.ToUpperInvariant() switch { "JP" => "ja", "KR" => "ko", _ => code });
        return language != Engine.SystemLanguage.Unknown ? language
            : throw new ArgumentException($"--system-language takes a language code (EN, ZH, ZH_TW, JP, KR, FR, DE, ES, RU, PT, IT) or a locale name such as fr_FR, not '{code}'");
    }

    static string ReadUsage()
    {
        using var stream = typeof(ShellOptions).Assembly.GetManifestResourceStream("usage.txt")!;
        return new StreamReader(stream).ReadToEnd().TrimEnd();
    }

    static string BuildDefault(string key) =>
        typeof(ShellOptions).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;
}
