/*
 * Checks how a Material and its Shader together decide which passes are drawn and with which blend
 * state. Shaders and materials are parsed from JSON, the material's values or pass switches are
 * changed, and EnabledPasses is read again to see the result. Further tests cover vectors with
 * their shader defaults, refused shader descriptions, and the default materials that renderers
 * share until they are given their own.
 */
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class MaterialTests
{
    /// <summary>
    /// "First" names properties for op and src, so the material decides them; "Second" fixes its
    /// terms and brings its own fragment source; "Plain" has neither and falls back to the
    /// defaults.
    /// </summary>
    const string TwoPassShader = """
        { "name": "Test/TwoPass",
          "properties": [ { "name": "_Op", "type": "float", "default": 3 }, { "name": "_Src", "type": "float", "default": 2 },
                          { "name": "_Offset", "type": "vector", "default": [1, 2] } ],
          "fragment": "void main() {}",
          "passes": [
            { "name": "First", "blend": { "op": "_Op", "src": "_Src", "dst": "OneMinusSrcColor", "dstAlpha": 0 } },
            { "name": "Second", "blend": { "op": 4, "src": "One", "dst": "One" }, "fragment": "own" },
            { "name": "Plain" } ] }
        """;

    [Fact]
    public void A_pass_takes_each_blend_term_fixed_or_from_the_material_and_the_alpha_factors_from_the_colour_ones()
    {
        var shader = Shader.FromJson(TwoPassShader, "x");
        var material = new Material(shader);
        var passes = material.EnabledPasses().ToArray();

        Assert.Equal(["First", "Second", "Plain"], passes.Select(p => p.Pass.Name));
        // _Op is 3 by default, which gives Min, and _Src is 2, which gives DstColor. The pass sets
        // no source alpha factor, so that repeats DstColor, while dstAlpha 0 is given and becomes
        // Zero instead of following the colour factor.
        Assert.Equal(new BlendState(BlendOperation.Min, BlendFactor.DstColor, BlendFactor.OneMinusSrcColor, BlendFactor.DstColor, BlendFactor.Zero), passes[0].Blend);
        Assert.Equal(new BlendState(BlendOperation.Max, BlendFactor.One, BlendFactor.One, BlendFactor.One, BlendFactor.One), passes[1].Blend);
        Assert.Equal(BlendState.Alpha, passes[2].Blend);
        Assert.Equal("void main() {}", passes[0].Pass.FragmentSource);
        Assert.Equal("own", passes[1].Pass.FragmentSource);

        // The blend terms follow the material's current values, so EnabledPasses is called again
        // after each change: 1 now reads as Subtract and 9 as SrcAlphaSaturate.
        material.SetFloat("_Op", 1);
        material.SetFloat("_Src", 9);
        Assert.Equal((BlendOperation.Subtract, BlendFactor.SrcAlphaSaturate), (material.EnabledPasses().First().Blend.Operation, material.EnabledPasses().First().Blend.Source));
        // A number that names no factor cannot reach the renderer: the term falls back to ordinary transparency.
        material.SetFloat("_Src", 42);
        Assert.Equal(BlendFactor.SrcAlpha, material.EnabledPasses().First().Blend.Source);
    }

    [Fact]
    public void Passes_switched_off_by_name_are_not_drawn_and_a_name_the_shader_lacks_changes_nothing()
    {
        var material = new Material(Shader.FromJson(TwoPassShader, "x"));
        material.SetShaderPassEnabled("Second", false);
        // No pass has this name; the call must neither throw nor switch off another pass.
        material.SetShaderPassEnabled("Nowhere", false);
        Assert.Equal(["First", "Plain"], material.EnabledPasses().Select(p => p.Pass.Name));
        Assert.False(material.GetShaderPassEnabled("Second"));
        material.SetShaderPassEnabled("Second", true);
        Assert.Equal(3, material.EnabledPasses().Count());
    }

    [Fact]
    public void A_material_file_sets_vectors_and_switched_off_passes_and_reads_unset_vectors_from_the_shader()
    {
        // Shaders are found by name only while alive: hold this one for the whole test.
        var shader = Shader.FromJson(TwoPassShader, "x");
        // The material finds its shader through the name "Test/TwoPass". _Tint is not among the
        // shader's properties and is kept all the same, while _Offset is not set here and comes
        // from the shader's default [1, 2], with the missing components filled with 0.
        var material = Material.FromJson("""
            { "shader": "Test/TwoPass", "vectors": { "_Tint": [1, 2, 3, 4] }, "disabledPasses": ["Plain"], "keywords": ["K_ON"] }
            """, "m");
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Tint"));
        Assert.Equal(new Vector4(1, 2, 0, 0), material.GetVector("_Offset"));
        Assert.False(material.GetShaderPassEnabled("Plain"));
        // The copy must take over the switched-off passes as well as the values.
        var copy = new Material(material);
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_Tint"));
        Assert.False(copy.GetShaderPassEnabled("Plain"));
        // Without this use at the end, the garbage collector could reclaim the shader before the
        // test is over, since the variable is not read after it is assigned.
        GC.KeepAlive(shader);
    }

    /// <summary>
    /// The rows are a pass name used twice, an unknown blend key ("source" where "src" is read),
    /// and a vector default with a single component, where the shader above shows that two are
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "s", "passes": [ { "name": "A" }, { "name": "A" } ] }""")]
    [InlineData("""{ "name": "s", "passes": [ { "name": "A", "blend": { "source": "One" } } ] }""")]
    [InlineData("""{ "name": "s", "properties": [ { "name": "_V", "type": "vector", "default": [1] } ] }""")]
    public void A_bad_shader_description_is_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => Shader.FromJson(json, "s"));

    [Fact]
    public void A_shader_without_passes_draws_one_pass_of_ordinary_transparency() =>
        Assert.Equal([(Shader.DefaultPassName, BlendState.Alpha)],
            new Material(new Shader("Test/Bare")).EnabledPasses().Select(p => (p.Pass.Name, p.Blend)));

    [Fact]
    public void Images_and_sprite_renderers_without_a_material_share_one_default_each()
    {
        using var shell = new ShellFixture();
        var a = new SceneObject("a").AddComponent<UiImage>();
        var b = new SceneObject("b").AddComponent<UiImage>();
        Assert.Same(a.Material, b.Material);
        // Writing through one image's material shows up in the other because both hold the same
        // object. Assigning a material to a, further down, detaches a alone.
        a.Material.SetFloat("_Shared", 7);
        Assert.Equal(7, b.Material.GetFloat("_Shared"));
        var own = new Material(Shader.Default);
        a.Material = own;
        Assert.Same(own, a.Material);
        Assert.NotSame(own, b.Material);
        Assert.Same(new SceneObject("c").AddComponent<SpriteRenderer>().SharedMaterial, new SceneObject("d").AddComponent<SpriteRenderer>().SharedMaterial);
        // The shared default now carries _Shared = 7 and would outlast this test, so it is
        // destroyed.
        EngineObject.DestroyImmediate(Material.DefaultUi);
    }
}
