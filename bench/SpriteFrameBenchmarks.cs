using System.Numerics;
using BenchmarkDotNet.Attributes;
using Desktop.Rendering;
using Engine;
using Raylib_cs;
using Zarvik.Runtime;
using EngineShader = Engine.Shader;
using Material = Engine.Material;
using Sprite = Engine.Sprite;
using Texture2D = Engine.Texture2D;

namespace Bench;

/// <summary>
/// A frame of 2,000 sprites cut from one atlas, drawn by the desktop's scene renderer into a 960x540 target of a
/// hidden window: with the default material; sharing one layer-blend material with a
/// <see cref="PhotoshopBlendMode"/> (Multiply) on each sprite; and the same shared material without the components.
/// A frame is the engine's first half (every behaviour's update) and the drawing; the engine's half is also measured
/// alone. Each frame counts the draw calls the renderer issues. Needs a display (./test runs it on a virtual screen).
/// </summary>
[MemoryDiagnoser]
public class SpriteFrameBenchmarks
{
    public const int Sprites = 2000;

    const string LayerShader = """
        { "name": "Bench/Layers",
          "properties": [ { "name": "_BlendMode", "type": "float" },
            { "name": "_BlendOp1", "type": "float" }, { "name": "_BlendSrc1", "type": "float", "default": 5 },
            { "name": "_BlendDst1", "type": "float", "default": 10 }, { "name": "_BlendSrcAlpha1", "type": "float", "default": 5 },
            { "name": "_BlendDstAlpha1", "type": "float", "default": 10 },
            { "name": "_BlendOp2", "type": "float" }, { "name": "_BlendSrc2", "type": "float" }, { "name": "_BlendDst2", "type": "float", "default": 1 },
            { "name": "_BlendSrcAlpha2", "type": "float" }, { "name": "_BlendDstAlpha2", "type": "float", "default": 1 } ],
          "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nuniform vec4 colDiffuse;\nuniform float _BlendMode;\nout vec4 finalColor;\nvoid main() {\n  vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;\n#ifdef _ALPHABLEND_ON\n  if (_BlendMode == 2.0) c.rgb *= c.a;\n#endif\n  finalColor = c;\n}\n",
          "passes": [
            { "name": "Layer", "blend": { "op": "_BlendOp1", "src": "_BlendSrc1", "dst": "_BlendDst1", "srcAlpha": "_BlendSrcAlpha1", "dstAlpha": "_BlendDstAlpha1" } },
            { "name": "Second", "blend": { "op": "_BlendOp2", "src": "_BlendSrc2", "dst": "_BlendDst2", "srcAlpha": "_BlendSrcAlpha2", "dstAlpha": "_BlendDstAlpha2" } },
            { "name": "ForwardBase", "blend": { "src": "One", "dst": "Zero" } } ] }
        """;

    World m_Plain = null!, m_Blended = null!, m_SharedOnly = null!;
    TextureCache m_Textures = null!;
    MaterialPasses m_Passes = null!;
    SceneRenderer m_Renderer = null!;
    RenderTexture2D m_Target;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the sprite frame benchmarks need a display: run them under xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        RaylibLog.OpenWindow(960, 540, "bench");
        m_Textures = new TextureCache();
        m_Passes = new MaterialPasses(m_Textures);
        m_Renderer = new SceneRenderer(m_Textures, m_Passes);
        m_Target = Raylib.LoadRenderTexture(960, 540);

        // One 64x64 atlas of sixteen 16x16 cells, each a colour of its own, numbered from the bottom left as sprites are cut.
        var pixels = new byte[64 * 64 * 4];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int cell = (3 - y / 16) * 4 + x / 16, i = (y * 64 + x) * 4; // rows stored top first
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(cell * 16), (byte)(255 - cell * 12), (byte)(cell * 7 % 256), 255);
            }
        var atlas = new Texture2D(64, 64, pixels);
        var cells = Enumerable.Range(0, 16).Select(c => new Sprite(atlas, new Rect(c % 4 * 16, c / 4 * 16, 16, 16), new Vector2(0.5f, 0.5f))).ToArray();
        var shader = EngineShader.FromJson(LayerShader, "layers");

        m_Plain = Make(cells, null, blend: false);
        m_Blended = Make(cells, new Material(shader), blend: true);
        m_SharedOnly = Make(cells, new Material(shader), blend: false);
        // The material of the frames without components holds what the components would write.
        PhotoshopBlendMode.Apply(m_SharedOnly.FindFirst<SpriteRenderer>()!.SharedMaterial, PhotoshopBlendMode.BlendModeOption.Multiply);
        // First frames: behaviours start, programs compile, the atlas is uploaded.
        foreach (var w in new[] { m_Plain, m_Blended, m_SharedOnly }) Frame(w);
    }

    static World Make(Sprite[] cells, Material? material, bool blend)
    {
        var world = new World();
        World.Current = world;
        for (int i = 0; i < Sprites; i++)
        {
            var o = new SceneObject("Sprite" + i);
            o.Transform.LocalPosition = new Vector3(i % 50 * 19 - 465, i / 50 * 13 - 260, 0); // a 50 x 40 grid, apart
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = cells[i % cells.Length];
            if (material is not null) sr.SharedMaterial = material;
            if (blend) o.AddComponent<PhotoshopBlendMode>().blendModeOption = PhotoshopBlendMode.BlendModeOption.Multiply;
        }
        return world;
    }

    /// <summary>One frame of <paramref name="world"/>; the draw calls it issued.</summary>
    int Frame(World world)
    {
        World.Current = world;
        world.BeginFrame(1 / 60f);
        Raylib.BeginTextureMode(m_Target);
        DrawCalls.Reset();
        m_Renderer.Draw(world, 960, 540);
        DrawCalls.Flush();
        int calls = DrawCalls.Count;
        Raylib.EndTextureMode();
        world.EndFrame();
        return calls;
    }

    [Benchmark(Baseline = true)]
    public int SharedMaterialWithoutComponents() => Frame(m_SharedOnly);

    [Benchmark]
    public int SharedMaterialWithBlendModeOnEach() => Frame(m_Blended);

    [Benchmark]
    public int DefaultMaterial() => Frame(m_Plain);

    /// <summary>The engine's half of the frame alone (every behaviour's update), without the components.</summary>
    [Benchmark]
    public void UpdatesOnlyWithoutComponents() => Updates(m_SharedOnly);

    /// <summary>The same with a blend-mode component on each sprite: the components' own cost.</summary>
    [Benchmark]
    public void UpdatesOnlyWithBlendModeOnEach() => Updates(m_Blended);

    static void Updates(World world)
    {
        World.Current = world;
        world.BeginFrame(1 / 60f);
        world.EndFrame();
    }

    /// <summary>Every case draws its 2,000 sprites in one draw call, and the multiplied sprites show the formula's colour.</summary>
    public void Check()
    {
        foreach (var (name, calls) in new[] { ("default", DefaultMaterial()), ("blended", SharedMaterialWithBlendModeOnEach()), ("shared", SharedMaterialWithoutComponents()) })
            if (calls != 1) throw new InvalidOperationException($"the {name} frame issued {calls} draw calls, not 1");
        var material = m_Blended.FindFirst<SpriteRenderer>()!.SharedMaterial;
        if (material.GetFloat("_BlendSrc1") != (float)BlendFactor.DstColor) throw new InvalidOperationException("the components wrote no Multiply");
        // Sprite 0 (cell 0, (0, 255, 0)) at (15, 530), over the scene renderer's background (26, 26, 31): multiplied, (0, 26, 0).
        using var image = new TargetImage(m_Target);
        var (r, g, b) = image.Pixel(15, 530);
        if (Math.Abs(r) > 2 || Math.Abs(g - 26) > 2 || Math.Abs(b) > 2) throw new InvalidOperationException($"a multiplied sprite reads ({r}, {g}, {b}), not (0, 26, 0)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadRenderTexture(m_Target);
        m_Passes.Dispose();
        m_Textures.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>The target's pixels read back (rows bottom first, as OpenGL stores them).</summary>
    sealed class TargetImage(RenderTexture2D target) : IDisposable
    {
        readonly Image m_Image = Raylib.LoadImageFromTexture(target.Texture);

        public unsafe (int r, int g, int b) Pixel(int x, int yFromTop)
        {
            int y = m_Image.Height - 1 - yFromTop;
            var p = (byte*)m_Image.Data + (y * m_Image.Width + x) * 4;
            return (p[0], p[1], p[2]);
        }

        public void Dispose() => Raylib.UnloadImage(m_Image);
    }
}
