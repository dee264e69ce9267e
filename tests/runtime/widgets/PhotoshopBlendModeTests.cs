/*
 * Checks what the blend mode component writes into a material's floats, keywords and pass switch.
 * Make builds an object with an image, its own material and the component, then runs one frame;
 * Read joins five named floats into a string that is compared with a table row. The other tests
 * cover a number outside the modes, a change of mode, and which material is picked when an object
 * has several renderers, only a default material, or neither. After each change of mode the tests
 * run a frame before they look at the material.
 */
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;
using Mode = Zarvik.Runtime.PhotoshopBlendMode.BlendModeOption;

namespace Tests.Runtime;

public class PhotoshopBlendModeTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own world and this
    /// puts the process-wide services back.
    /// </summary>
    public void Dispose() => m_Shell.Dispose();

    /// <summary>
    /// The order of names here is the order of numbers in the table below: "3 1 1 1 1" means
    /// _BlendOp1 is 3 and the four factors are 1.
    /// </summary>
    static readonly string[] Pass1 = ["_BlendOp1", "_BlendSrc1", "_BlendDst1", "_BlendSrcAlpha1", "_BlendDstAlpha1"];
    static readonly string[] Pass2 = ["_BlendOp2", "_BlendSrc2", "_BlendDst2", "_BlendSrcAlpha2", "_BlendDstAlpha2"];
    /// <summary>
    /// Expected in pass 2 for the modes that set only pass 1, and for a number outside the modes.
    /// </summary>
    const string Reset = "0 0 1 0 1";

    /// <summary>An image with a material of its own and the component, after one frame.</summary>
    (PhotoshopBlendMode Blend, Material Material) Make(Mode mode)
    {
        var o = new SceneObject("Layer");
        var material = new Material(new Shader("Test/Layers"));
        o.AddComponent<UiImage>().Material = material;
        var blend = o.AddComponent<PhotoshopBlendMode>();
        blend.blendModeOption = mode;
        m_Shell.Frames();
        return (blend, material);
    }

    /// <summary>
    /// Whole floats print without a decimal point, so 5f and 10f read as "5" and "10" and match the
    /// table's text.
    /// </summary>
    static string Read(Material m, string[] names) => string.Join(" ", names.Select(n => m.GetFloat(n)));

    // Operation, source, destination, alpha source, alpha destination, in the numbering materials store.
    [Theory]
    [InlineData(Mode.Blend, "0 5 10 5 10", Reset, false)]
    [InlineData(Mode.Darken, "3 1 1 1 1", Reset, false)]
    [InlineData(Mode.Multiply, "0 2 10 2 10", Reset, false)]
    [InlineData(Mode.ColorBurn, "0 1 6 1 6", Reset, false)]
    [InlineData(Mode.LinearBurn, "0 1 1 1 1", Reset, false)]
    [InlineData(Mode.Lighten, "4 1 1 1 1", Reset, false)]
    [InlineData(Mode.Screen, "0 1 6 1 6", Reset, false)]
    [InlineData(Mode.ColorDodge, "0 2 0 2 0", Reset, false)]
    [InlineData(Mode.LinearDodge, "0 5 1 5 1", Reset, false)]
    [InlineData(Mode.Overlay, "0 2 2 2 2", "0 2 0 2 0", false)]
    [InlineData(Mode.SoftLight, "0 2 2 2 2", "0 2 0 2 0", false)]
    [InlineData(Mode.HardLight, "0 1 1 1 1", "0 2 0 2 0", false)]
    [InlineData(Mode.VividLight, "0 2 0 2 0", "0 1 6 1 6", false)]
    [InlineData(Mode.LinearLight, "0 1 1 1 1", Reset, false)]
    [InlineData(Mode.BetterOverlay, "0 1 0 1 0", Reset, true)]
    public void Each_mode_writes_its_two_passes_its_number_the_keywords_and_the_pass_switch(Mode mode, string pass1, string pass2, bool forwardBase)
    {
        var (blend, material) = Make(mode);

        Assert.Equal(pass1, Read(material, Pass1));
        Assert.Equal(pass2, Read(material, Pass2));
        Assert.Equal((float)mode, material.GetFloat("_BlendMode"));
        Assert.Equal(forwardBase, material.GetShaderPassEnabled(PhotoshopBlendMode.ForwardBasePass));
        // Compares the whole keyword list, so an extra keyword fails as well as a missing one.
        Assert.Equal(["_ALPHABLEND_ON"], material.ShaderKeywords);
        Assert.Same(material.Shader, blend.shader);
    }

    [Fact]
    public void A_value_outside_the_modes_keeps_pass_1_and_still_resets_pass_2_and_writes_its_number()
    {
        // VividLight fits because both of its passes differ from Reset: pass 1 can be seen to
        // stay, and pass 2 to change from "0 1 6 1 6".
        var (blend, material) = Make(Mode.VividLight);
        // Switched on by hand so that the last assertion shows the component turning both off
        // again.
        material.EnableKeyword("_ALPHATEST_ON");
        material.EnableKeyword("_ALPHAPREMULTIPLY_ON");
        blend.blendModeOption = (Mode)20;
        m_Shell.Frames();

        Assert.Equal("0 2 0 2 0", Read(material, Pass1));
        Assert.Equal(Reset, Read(material, Pass2));
        Assert.Equal(20f, material.GetFloat("_BlendMode"));
        Assert.Equal(["_ALPHABLEND_ON"], material.ShaderKeywords);
    }

    [Fact]
    public void Leaving_better_overlay_switches_its_pass_off_on_the_next_frame()
    {
        var (blend, material) = Make(Mode.BetterOverlay);
        // Make has already run a frame in BetterOverlay, the mode that switches this pass on, so
        // the pass has to be turned off, not just left off.
        blend.blendModeOption = Mode.Screen;
        m_Shell.Frames();
        Assert.False(material.GetShaderPassEnabled(PhotoshopBlendMode.ForwardBasePass));
    }

    [Fact]
    public void The_image_wins_over_the_sprite_renderer_and_an_image_without_a_material_writes_the_shared_default()
    {
        var o = new SceneObject("Both");
        var spriteMaterial = new Material(new Shader("Test/Sprite"));
        // The sprite renderer has a material of its own, so a write that went to it would show up
        // as a _BlendOp1 property.
        o.AddComponent<SpriteRenderer>().SharedMaterial = spriteMaterial;
        var image = o.AddComponent<UiImage>();
        o.AddComponent<PhotoshopBlendMode>().blendModeOption = Mode.Lighten;
        // Has no component and no material of its own; it shows that the write reached the shared
        // default.
        var other = new SceneObject("Other").AddComponent<UiImage>();
        m_Shell.Frames();

        Assert.False(spriteMaterial.HasProperty("_BlendOp1"));
        Assert.Same(Material.DefaultUi, image.Material);
        Assert.Equal(4f, other.Material.GetFloat("_BlendOp1")); // every user of the default sees it
        EngineObject.DestroyImmediate(Material.DefaultUi); // process-wide: the next user gets a fresh one
    }

    [Fact]
    public void A_mesh_renderer_wins_over_the_sprite_renderer_and_without_a_material_writes_the_shared_default()
    {
        var o = new SceneObject("Mesh");
        var spriteMaterial = new Material(new Shader("Test/Sprite"));
        o.AddComponent<SpriteRenderer>().SharedMaterial = spriteMaterial;
        var mesh = o.AddComponent<MeshRenderer>();
        o.AddComponent<PhotoshopBlendMode>().blendModeOption = Mode.Darken;
        m_Shell.Frames();

        Assert.False(spriteMaterial.HasProperty("_BlendOp1"));
        Assert.Same(Material.DefaultMesh, mesh.SharedMaterial);
        Assert.Equal(3f, Material.DefaultMesh.GetFloat("_BlendOp1")); // Min
        // Destroyed because it now holds Darken's values, which later users of the shared default
        // would otherwise see.
        EngineObject.DestroyImmediate(Material.DefaultMesh);
    }

    [Fact]
    public void An_object_with_neither_renderer_nor_image_does_nothing()
    {
        var blend = new SceneObject("Empty").AddComponent<PhotoshopBlendMode>();
        m_Shell.Frames();
        // A null shader shows that no material was picked up; the frame must also run without
        // throwing.
        Assert.Null(blend.shader);
    }
}
