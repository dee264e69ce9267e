using Zarvik.Runtime;

namespace Corvane;

/// <summary>The language tables in a Lua state: a table with one table per <see cref="LanguageCode"/> name, in
/// declaration order, each mapping keys to texts.</summary>
internal static class LanguageTables
{
    public const string GlobalName = "g_loc_text";

    /// <summary>Reads a language file into new tables and makes them the global g_loc_text (raw). Fails with
    /// FormatException for a malformed file (nothing is changed then), ObjectDisposedException for a closed state.</summary>
    public static (LanguageFile file, LuaTableRef tables) Load(LuaEnv env, string text)
    {
        var file = LanguageFile.Parse(text);
        var tables = Build(env, file);
        env.Globals[GlobalName] = tables;
        return (file, tables);
    }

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
