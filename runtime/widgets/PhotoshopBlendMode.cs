using Engine;

namespace Zarvik.Runtime;

/// <summary>
/// Gives its object's sprite, mesh or image a layer blend mode of image-editing programs. Every frame it writes into
/// the material the object draws with (shared, never copied, so every user of that material follows) the blend
/// state of two passes, the mode number "_BlendMode" and three keywords, and switches the pass "ForwardBase";
/// the material's shader does the rest. Properties, keywords or a pass the shader lacks are written without effect.
/// </summary>
public class PhotoshopBlendMode : Behaviour
{
    public enum BlendModeOption
    {
        Blend = 0,
        Darken = 1,
        Multiply = 2,
        ColorBurn = 3,
        LinearBurn = 4,
        Lighten = 5,
        Screen = 6,
        ColorDodge = 7,
        LinearDodge = 8,
        Overlay = 9,
        SoftLight = 10,
        HardLight = 11,
        VividLight = 12,
        LinearLight = 13,
        BetterOverlay = 14,
    }

    public const string ForwardBasePass = "ForwardBase";

    /// <summary>The mode to apply; read every frame, so a change shows on the next frame.</summary>
    public BlendModeOption blendModeOption;

    /// <summary>The shader of the material written last; set every frame.</summary>
    public Shader? shader;

    public override void Update()
    {
        // The last of sprite renderer, mesh renderer and image wins.
        Material? material = null;
        if (GetComponent<SpriteRenderer>() is { } sprite) material = sprite.SharedMaterial;
        if (GetComponent<MeshRenderer>() is { } mesh) material = mesh.SharedMaterial;
        if (GetComponent<UiImage>() is { } image) material = image.Material;
        if (material is null) return;
        Apply(material, blendModeOption);
        shader = material.Shader;
    }

    /// <summary>Writes everything <paramref name="mode"/> sets into <paramref name="material"/>; a value outside the
    /// modes writes the pass 2 reset, the mode number and the keywords and leaves pass 1 as it was. Fails with
    /// ArgumentNullException for a null material.</summary>
    public static void Apply(Material material, BlendModeOption mode)
    {
        ArgumentNullException.ThrowIfNull(material);
        // Pass 2 keeps the destination unless the mode needs a second pass.
        SetBlendOperation2(material, BlendOperation.Add, BlendFactor.Zero, BlendFactor.One, BlendFactor.Zero, BlendFactor.One);
        material.SetShaderPassEnabled(ForwardBasePass, false);
        if ((uint)mode < (uint)Modes.Length)
        {
            var row = Modes[(int)mode];
            SetBlendOperation1(material, row.Pass1.Op, row.Pass1.Src, row.Pass1.Dst);
            if (row.Pass2 is { } pass2) SetBlendOperation2(material, pass2.Op, pass2.Src, pass2.Dst);
            if (row.ForwardBase) material.SetShaderPassEnabled(ForwardBasePass, true);
        }
        SetBlendModeHint(material, mode);
        material.DisableKeyword("_ALPHATEST_ON");
        material.EnableKeyword("_ALPHABLEND_ON");
        material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
    }

    readonly record struct PassState(BlendOperation Op, BlendFactor Src, BlendFactor Dst);

    readonly record struct ModeRow(PassState Pass1, PassState? Pass2 = null, bool ForwardBase = false);

    const BlendOperation Add = BlendOperation.Add;

    // Each mode's first pass, its second pass where it needs one, and whether it draws "ForwardBase"; in the
    // modes' order. Modes with the same factors (ColorBurn and Screen, LinearBurn and LinearLight, Overlay and
    // SoftLight) are told apart by the shader through the mode number.
    static readonly ModeRow[] Modes =
    [
        /* Blend         */ new(new(Add, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha)),
        /* Darken        */ new(new(BlendOperation.Min, BlendFactor.One, BlendFactor.One)),
        /* Multiply      */ new(new(Add, BlendFactor.DstColor, BlendFactor.OneMinusSrcAlpha)),
        /* ColorBurn     */ new(new(Add, BlendFactor.One, BlendFactor.OneMinusSrcColor)),
        /* LinearBurn    */ new(new(Add, BlendFactor.One, BlendFactor.One)),
        /* Lighten       */ new(new(BlendOperation.Max, BlendFactor.One, BlendFactor.One)),
        /* Screen        */ new(new(Add, BlendFactor.One, BlendFactor.OneMinusSrcColor)),
        /* ColorDodge    */ new(new(Add, BlendFactor.DstColor, BlendFactor.Zero)),
        /* LinearDodge   */ new(new(Add, BlendFactor.SrcAlpha, BlendFactor.One)),
        /* Overlay       */ new(new(Add, BlendFactor.DstColor, BlendFactor.DstColor), new(Add, BlendFactor.DstColor, BlendFactor.Zero)),
        /* SoftLight     */ new(new(Add, BlendFactor.DstColor, BlendFactor.DstColor), new(Add, BlendFactor.DstColor, BlendFactor.Zero)),
        /* HardLight     */ new(new(Add, BlendFactor.One, BlendFactor.One), new(Add, BlendFactor.DstColor, BlendFactor.Zero)),
        /* VividLight    */ new(new(Add, BlendFactor.DstColor, BlendFactor.Zero), new(Add, BlendFactor.One, BlendFactor.OneMinusSrcColor)),
        /* LinearLight   */ new(new(Add, BlendFactor.One, BlendFactor.One)),
        /* BetterOverlay */ new(new(Add, BlendFactor.One, BlendFactor.Zero), ForwardBase: true),
    ];

    /// <summary>Writes the mode's number as "_BlendMode".</summary>
    public static void SetBlendModeHint(Material material, BlendModeOption blendMode) => material.SetFloat("_BlendMode", (float)blendMode);

    /// <summary>Writes pass 1's operation and factors ("_BlendOp1", "_BlendSrc1", "_BlendDst1", "_BlendSrcAlpha1", "_BlendDstAlpha1").</summary>
    public static void SetBlendOperation1(Material material, BlendOperation colorBlendOp, BlendFactor blendSrc, BlendFactor blendDst,
        BlendFactor alphaBlendSrc, BlendFactor alphaBlendDst) =>
        Write(material, Pass1, colorBlendOp, blendSrc, blendDst, alphaBlendSrc, alphaBlendDst);

    /// <summary>Writes pass 1 with the alpha factors equal to the colour factors.</summary>
    public static void SetBlendOperation1(Material material, BlendOperation blendOp, BlendFactor blendSrc, BlendFactor blendDst) =>
        Write(material, Pass1, blendOp, blendSrc, blendDst, blendSrc, blendDst);

    /// <summary>Writes pass 2's operation and factors ("_BlendOp2", "_BlendSrc2", "_BlendDst2", "_BlendSrcAlpha2", "_BlendDstAlpha2").</summary>
    public static void SetBlendOperation2(Material material, BlendOperation colorBlendOp, BlendFactor blendSrc, BlendFactor blendDst,
        BlendFactor alphaBlendSrc, BlendFactor alphaBlendDst) =>
        Write(material, Pass2, colorBlendOp, blendSrc, blendDst, alphaBlendSrc, alphaBlendDst);

    /// <summary>Writes pass 2 with the alpha factors equal to the colour factors.</summary>
    public static void SetBlendOperation2(Material material, BlendOperation blendOp, BlendFactor blendSrc, BlendFactor blendDst) =>
        Write(material, Pass2, blendOp, blendSrc, blendDst, blendSrc, blendDst);

    // The property names of each pass, made once: the writes run every frame.
    static readonly string[] Pass1 = ["_BlendOp1", "_BlendSrc1", "_BlendDst1", "_BlendSrcAlpha1", "_BlendDstAlpha1"];
    static readonly string[] Pass2 = ["_BlendOp2", "_BlendSrc2", "_BlendDst2", "_BlendSrcAlpha2", "_BlendDstAlpha2"];

    static void Write(Material material, string[] names, BlendOperation op, BlendFactor src, BlendFactor dst, BlendFactor srcAlpha, BlendFactor dstAlpha)
    {
        material.SetFloat(names[0], (float)op);
        material.SetFloat(names[1], (float)src);
        material.SetFloat(names[2], (float)dst);
        material.SetFloat(names[3], (float)srcAlpha);
        material.SetFloat(names[4], (float)dstAlpha);
    }
}
