using System.Text;
using BenchmarkDotNet.Attributes;
using Corvane;
using Engine;
using Zarvik.Runtime;

namespace Bench;

/// <summary>The localisation core: reading a 10,000-row, three-language file into g_loc_text against parsing
/// it alone, and a lookup with one parameter against formatting the same text alone.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LocalisationBenchmarks
{
    public const int Rows = 10_000;
    string m_Folder = "";
    string m_Text = "";
    LuaEnv m_Env = null!;
    I18N m_Core = null!;
    readonly string[] m_Parameter = ["42"];

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder("#key,EN,ZH,ZH_TW\n");
        for (int i = 0; i < Rows; i++)
            text.Append("item.").Append(i).Append(",Item ").Append(i).Append(" costs {0} coins,物品 ").Append(i).Append(" 价格 {0} 金币,物品 ").Append(i).Append(" 價格 {0} 金幣\n");
        m_Text = text.ToString();
        m_Env = new LuaEnv();

        // a running game with one I18N over the same file, in the English it stores
        m_Folder = Directory.CreateTempSubdirectory("i18n-bench").FullName;
        Directory.CreateDirectory(Path.Combine(m_Folder, "res"));
        File.WriteAllText(Path.Combine(m_Folder, "res", "language.csv"), m_Text);
        Engine.Application.DataPath = m_Folder;
        Engine.Application.IsPlaying = true;
        SettingsStore.Shared = new SettingsStore(null);
        SettingsStore.Shared.SetString(I18N.GAME_LANG, "EN");
        _ = AssetManager.Instance;
        AssetManager.loadMode = AssetManager.AssetLoadMode.Editor;
        ComponentTypes.Register(typeof(I18N).Assembly);
        var scenes = new SceneLibrary();
        scenes.Add(SceneDefinition.Parse("""
            { "objects": [ { "name": "Texts", "components": [ { "type": "Corvane.I18N", "fields": { "_languageFilePath": "language.csv" } } ] } ] }
            """, "texts"));
        World.Current = new World(scenes, new FileAssetSource(m_Folder));
        World.Current.LoadSceneNow("texts");
        m_Core = I18N.instance;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("load")]
    public int ParseOnly() => LanguageFile.Parse(m_Text).TextsOf(LanguageCode.ZH_TW).Count;

    /// <summary>The whole of what initialisation does with the text: parse, build the Lua tables, set g_loc_text.</summary>
    [Benchmark, BenchmarkCategory("load")]
    public object? LoadIntoLuaTables()
    {
        LanguageTables.Load(m_Env, m_Text);
        m_Env.Tick(); // lets the state collect the previous round's tables, as the frame pump would
        return ((LuaTableRef)((LuaTableRef)m_Env.GetGlobal("g_loc_text")!)["ZH_TW"]!)["item.9999"];
    }

    [Benchmark(Baseline = true), BenchmarkCategory("lookup")]
    public string FormatOnly() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Item 5000 costs {0} coins", m_Parameter);

    [Benchmark, BenchmarkCategory("lookup")]
    public string GetValueWithOneParameter() => m_Core.getValue("item.5000", m_Parameter);

    [GlobalCleanup]
    public void Cleanup()
    {
        World.Current?.Shutdown();
        World.Current = null;
        m_Env.Dispose();
        Singleton<LuaEngine>.Release();
        Directory.Delete(m_Folder, recursive: true);
    }
}
