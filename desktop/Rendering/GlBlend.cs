using Engine;

namespace Desktop.Rendering;

/// <summary>The OpenGL numbers of the engine's blend operations and factors, as Rlgl's custom blending takes them.</summary>
internal static class GlBlend
{
    public static int Equation(BlendOperation op) => op switch
    {
        BlendOperation.Subtract => 0x800A,        // GL_FUNC_SUBTRACT
        BlendOperation.ReverseSubtract => 0x800B, // GL_FUNC_REVERSE_SUBTRACT
        BlendOperation.Min => 0x8007,             // GL_MIN
        BlendOperation.Max => 0x8008,             // GL_MAX
        _ => 0x8006,                              // GL_FUNC_ADD
    };

    public static int Factor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };
}
