/*
 * Scales lengths by Physics2DWorld.PixelsPerMetre and angles by pi over 180, so each pair of
 * methods undoes the other up to float rounding; SimulatedBody passes poses through here on their
 * way into and out of the simulation.
 */
using System.Numerics;
using AetherVector = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>Conversions between the world's units (pixels, degrees) and the simulation's (metres, radians).</summary>
internal static class PhysicsUnits
{
    const float MetresPerPixel = 1f / Physics2DWorld.PixelsPerMetre;

    public static AetherVector ToMetres(Vector2 pixels) => new(pixels.X * MetresPerPixel, pixels.Y * MetresPerPixel);

    public static Vector2 ToPixels(AetherVector metres) => new(metres.X * Physics2DWorld.PixelsPerMetre, metres.Y * Physics2DWorld.PixelsPerMetre);

    public static float ToRadians(float degrees) => degrees * (MathF.PI / 180f);

    public static float ToDegrees(float radians) => radians * (180f / MathF.PI);
}
