using System.Text;
using System.Text.RegularExpressions;

namespace Zarvik.Bundler;

/// <summary>Compiles scripts without running them, with the Lua library the shell runs them with, so a
/// syntax error is found when the game is bundled instead of when the script is first required.</summary>
public sealed partial class LuaSyntax : IDisposable
{
    readonly KeraLua.Lua m_State = new(openLibs: false) { Encoding = Encoding.UTF8 };

    /// <summary>The compile error of <paramref name="chunk"/>, or null when it compiles; <paramref name="file"/>
    /// is the name the error gives. Fails with DllNotFoundException when the Lua library cannot be loaded.</summary>
    public ContentProblem? Check(byte[] chunk, string file)
    {
        // "@" makes Lua name the chunk by the file itself, as the shell's loader does.
        var status = m_State.LoadBuffer(chunk, "@" + file);
        var message = status == KeraLua.LuaStatus.OK ? null : m_State.ToString(-1) ?? "does not compile";
        m_State.SetTop(0);
        if (message is null) return null;
        // Lua's form is "<file>:<line>: <fault>"; long file names come shortened, so the file is not matched.
        var m = SourceLine().Match(message);
        return m.Success ? new ContentProblem(file, int.Parse(m.Groups[1].Value), m.Groups[2].Value) : new ContentProblem(file, null, message);
    }

    public void Dispose() => m_State.Dispose();

    [GeneratedRegex(@"^.*?:(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex SourceLine();
}
