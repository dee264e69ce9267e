using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Zarvik.Runtime;

namespace Desktop;

/// <summary>What the developer reads for a failure the engine log recorded: a script error with its file,
/// line and Lua traceback; a missing module with the files looked at; the host's own errors.</summary>
internal static partial class ErrorReport
{
    /// <summary>The report of <paramref name="entry"/>, or null when it records no failure. A failed chunk is an
    /// info line of the engine log (that is how the Lua engine records it), but a failure all the same.
    /// <c>CountRepeats</c> is false for a report whose repeats say nothing new.</summary>
    public static (string Text, bool CountRepeats)? For(LogEntry entry)
    {
        if (entry.Source is LuaMonoBehaviour { BoundInClosedState: true } stale) return (StaleBehaviour(stale), false);
        var report = entry.Exception switch
        {
            LuaScriptError e => (Script(e), true),
            { } e => (Host(e), true),
            null when entry.Level == LogLevel.Error => (entry.Text, true),
            _ => ((string Text, bool CountRepeats)?)null,
        };
        // A behaviour's callback failed: which one, since the script's own lines need not say.
        if (report is { } r && entry.Exception is not null && entry.Source is LuaMonoBehaviour b)
            return ($"the script-bound behaviour '{b.scriptName}' ({b.scriptPath}) on \"{b.Name}\": {r.Text}", r.CountRepeats);
        return report;
    }

    static string StaleBehaviour(LuaMonoBehaviour b) =>
        $"the script-bound behaviour '{b.scriptName}' ({b.scriptPath}) on the object \"{b.SceneObject.Name}\" is in the boot scene: "
        + "it was bound in the Lua state that the boot component replaces at start-up, so its onStart and onDestroy cannot run; "
        + "move it to a scene loaded after boot (Director.RunScene)";

    static string Script(LuaScriptError e)
    {
        var message = PreludeFrame().Replace(e.Message, "", 1);
        var traceback = Traceback(e.LuaStackTrace);
        if (MissingModule(message, traceback) is { } missing) message = missing;
        return traceback.Length == 0 ? message : message + "\n" + traceback;
    }

    /// <summary>A module the loader did not find fails with the full name it looked for; this says which module,
    /// from where, and every file that was looked at.</summary>
    static string? MissingModule(string message, string traceback)
    {
        var root = Config.LuaScriptPath + "/";
        if (!message.StartsWith(root, StringComparison.Ordinal) || !message.EndsWith(LuaEngine.ModuleSuffix, StringComparison.Ordinal)
            || message.Contains('\n') || File.Exists(message))
            return null;
        var path = message[root.Length..];
        var tried = string.Join(", ", LuaEngine.LooseCandidates(path).Distinct());
        if (path == Launcher.EntryScript) return $"the entry script {path} is missing; looked for: {tried}";
        var name = path[..^LuaEngine.ModuleSuffix.Length].Replace('/', '.');
        var where = ScriptFrame().Match(traceback) is { Success: true } m ? $" (required at {m.Groups[1].Value})" : "";
        return $"module '{name}' not found{where}; looked for: {tried}";
    }

    /// <summary>The Lua traceback without the frames of the host's own chunks (the module searcher, the
    /// "chunk" a host call runs); empty when nothing else is left.</summary>
    static string Traceback(string stack)
    {
        var kept = new StringBuilder();
        int frames = 0;
        foreach (var line in stack.Split('\n'))
        {
            var frame = line.Trim();
            if (frame.Length == 0 || frame.StartsWith(LuaEnv.PreludeFile + ":", StringComparison.Ordinal)
                || frame.StartsWith("[string \"" + LuaEngine.ChunkName + "\"]", StringComparison.Ordinal) || frame.EndsWith("in upvalue 'loader'", StringComparison.Ordinal))
                continue;
            if (frame != "stack traceback:") frames++;
            kept.Append(kept.Length == 0 ? "" : "\n").Append(line.TrimEnd());
        }
        return frames == 0 ? "" : kept.ToString();
    }

    /// <summary>An ordinary failure (bad input, a missing file) is its type and message; anything else is a
    /// fault of the host and keeps its stack.</summary>
    static string Host(Exception e)
    {
        var text = $"{e.GetType().Name}: {e.Message}";
        return e is IOException or ArgumentException or FormatException or InvalidOperationException or KeyNotFoundException
            or UnauthorizedAccessException or SceneFormatException
            ? text
            : text + "\n" + e.StackTrace;
    }

    [GeneratedRegex("^" + LuaEnv.PreludeFile + @":\d+: ")]
    private static partial Regex PreludeFrame();

    [GeneratedRegex(@"^\s*([^\[\s][^:\n]*\.lua:\d+):", RegexOptions.Multiline)]
    private static partial Regex ScriptFrame();
}
