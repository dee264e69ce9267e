using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// A frame of 500 canvas labels of mixed Chinese and Latin text that did not change: each label is asked
/// for its layout (the staleness check) and its glyph quads are walked and placed as the renderer does,
/// against walking the same quads from plain arrays. The goal: no glyph rasterised, nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class TextFrameBenchmarks
{
    public const int Labels = 500;
    RichTextLabel[] m_Labels = [];
    GlyphQuad[][] m_Quads = [];
    Matrix4x4[] m_Matrices = [];

    [GlobalSetup]
    public void Setup()
    {
        World.Current = new World();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        m_Labels = new RichTextLabel[Labels];
        for (int i = 0; i < Labels; i++)
        {
            var o = new SceneObject("Label" + i);
            o.Transform.SetParent(canvas.Transform);
            o.AddComponent<RectangleTransform>().SizeDelta = new Vector2(220, 60);
            var label = o.AddComponent<RichTextLabel>();
            label.FontSize = 18 + i % 3 * 2;
            label.Text = (i % 4) switch
            {
                0 => $"玩家 Player{i} 等级 {i % 60}",
                1 => $"<color=#ffd700>金币</color> ×{i * 13} gold",
                2 => $"任务{i % 17}：击败 <b>{i % 9 + 1}</b> 个敌人 (quest)",
                _ => $"Hello 世界 #{i}",
            };
            m_Labels[i] = label;
        }
        if (RichTextFont.Default is null) throw new InvalidOperationException("no default font: install fonts-dejavu-core and fonts-droid-fallback");
        m_Quads = m_Labels.Select(l => l.Layout.Quads.ToArray()).ToArray();
        m_Matrices = m_Labels.Select(l => l.Transform.LocalToWorld).ToArray();
    }

    [Benchmark(Baseline = true)]
    public float PlainQuadArrays()
    {
        float sum = 0;
        for (int i = 0; i < m_Quads.Length; i++)
            foreach (ref readonly var q in m_Quads[i].AsSpan()) sum += Place(q, m_Matrices[i]);
        return sum;
    }

    [Benchmark]
    public float UnchangedLabels()
    {
        float sum = 0;
        foreach (var label in m_Labels)
        {
            var m = label.Transform.LocalToWorld;
            foreach (ref readonly var q in label.Layout.Quads) sum += Place(q, m);
        }
        return sum;
    }

    static float Place(in GlyphQuad q, in Matrix4x4 m) =>
        Vector2.Transform(new Vector2(q.X, q.Y), m).X + Vector2.Transform(new Vector2(q.X + q.Width, q.Y + q.Height), m).Y;

    /// <summary>Runs one unchanged frame and fails unless it rasterised and allocated nothing and placed every quad.</summary>
    public void Check()
    {
        UnchangedLabels();
        long glyphs = GlyphAtlas.Rasterized, bytes = GC.GetAllocatedBytesForCurrentThread();
        float sum = UnchangedLabels();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (GlyphAtlas.Rasterized != glyphs) throw new InvalidOperationException($"an unchanged frame rasterised {GlyphAtlas.Rasterized - glyphs} glyphs");
        if (allocated != 0) throw new InvalidOperationException($"an unchanged frame allocated {allocated} bytes");
        if (sum != PlainQuadArrays() || m_Quads.Sum(q => q.Length) < Labels * 8) throw new InvalidOperationException("the labels' quads are wrong");
    }
}
