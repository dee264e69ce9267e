using Zarvik.Runtime;

namespace Corvane;

/// <summary>The language tables in a Lua state: a table with one table per <see cref="LanguageCode"/> name, in
/// declaration order, each mapping keys to texts.</summary>
internal static class LanguageTables
{
    /// <summary>Builds the tables of <paramref name="file"/> in <paramref name="env"/>. Fails with ObjectDisposedException for a closed state.</summary>
    public static LuaTableRef Build(LuaEnv env, LanguageFile file)
    {
        var top = env.NewTable(LanguageCodes.All.Count);
        foreach (var code in LanguageCodes.All)
        {
            var texts = file.TextsOf(code);
            var table = env.NewTable(texts.Count);
            foreach (var (key, text) in texts) table[key] = text;
            top[LanguageCodes.TextOf(code)] = table;
        }
        return top;
    }
}
