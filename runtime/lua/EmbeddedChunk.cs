using System.Collections.Concurrent;

namespace Zarvik.Runtime;

/// <summary>
/// The Lua programs the runtime carries: the .lua files of its source tree, embedded as resources under their
/// file names, each loaded with that name as its chunk name (so errors and tracebacks say "sproto.lua:12").
/// </summary>
public static class EmbeddedChunk
{
    static readonly ConcurrentDictionary<string, byte[]> s_Bytes = new();

    /// <summary>Loads the embedded file <paramref name="file"/> ("sproto.lua") as a function on top of the stack and
    /// returns the status of the load (the Lua message on top when it does not compile). Fails with
    /// InvalidOperationException when the runtime carries no such file.</summary>
    public static KeraLua.LuaStatus Load(KeraLua.Lua L, string file) => L.LoadBuffer(Bytes(file), "@" + file);

    static byte[] Bytes(string file) => s_Bytes.GetOrAdd(file, static name =>
    {
        using var stream = typeof(EmbeddedChunk).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"the runtime carries no Lua file {name}");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    });
}
