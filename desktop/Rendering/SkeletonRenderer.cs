using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws a skeleton's posed slots in draw order: each attachment's sprite as a quad with its pivot on the bone,
/// through the whole bone-to-world transform (rotated, scaled, mirrored or skewed alike), tinted by the
/// component's colour. World units are pixels, y up, as for the scene's sprites.
/// </summary>
internal static class SkeletonRenderer
{
    static readonly int[] Forward = [0, 1, 2, 3];
    static readonly int[] Mirrored = [0, 3, 2, 1];

    public static void Draw(TextureCache textures, SkeletonAnimation skeleton, Vector3 eye, Vector2 centre)
    {
        var color = RayColors.From(skeleton.Color);
        if (color.A == 0) return;
        Span<Vector2> at = stackalloc Vector2[4]; // top left, bottom left, bottom right, top right
        Span<Vector2> uv = stackalloc Vector2[4];
        foreach (var slot in skeleton.Slots)
        {
            if (slot.Attachment is not { IsDestroyed: false } sprite || sprite.Texture.IsDestroyed) continue;
            var world = skeleton.ToWorld(slot.Skeleton);
            var size = sprite.Size;
            float left = -sprite.Pivot.X * size.X, right = left + size.X, bottom = -sprite.Pivot.Y * size.Y, top = bottom + size.Y;
            at[0] = Screen(left, top, world, eye, centre);
            at[1] = Screen(left, bottom, world, eye, centre);
            at[2] = Screen(right, bottom, world, eye, centre);
            at[3] = Screen(right, top, world, eye, centre);

            float w = sprite.Texture.Width, h = sprite.Texture.Height;
            float u0 = sprite.Rect.X / w, u1 = (sprite.Rect.X + sprite.Rect.Width) / w;
            float vTop = sprite.Rect.Y / h, vBottom = (sprite.Rect.Y + sprite.Rect.Height) / h;
            uv[0] = new(u0, vTop);
            uv[1] = new(u0, vBottom);
            uv[2] = new(u1, vBottom);
            uv[3] = new(u1, vTop);

            // A mirroring transform turns the quad's winding round; the reversed order keeps it from being culled.
            var order = world.M11 * world.M22 - world.M12 * world.M21 < 0 ? Mirrored : Forward;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(textures.Get(sprite.Texture).Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.Normal3f(0, 0, 1);
            foreach (int i in order)
            {
                Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
                Rlgl.Vertex2f(at[i].X, at[i].Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    static Vector2 Screen(float x, float y, Matrix4x4 world, Vector3 eye, Vector2 centre)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), world) - eye;
        return new Vector2(centre.X + p.X, centre.Y - p.Y);
    }
}
