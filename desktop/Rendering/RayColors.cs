using EngineColor = Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>Engine colours (0 to 1 per channel) as Raylib colours (bytes).</summary>
internal static class RayColors
{
    public static RayColor From(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    static byte Byte(float channel) => (byte)Math.Clamp(channel * 255f + 0.5f, 0, 255);
}
