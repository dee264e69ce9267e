using System.Numerics;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Draws the UI over the world: every root canvas by sort and hierarchy order, its images in hierarchy
/// order, each stretched over its rectangle with scale and rotation applied and drawn with its material's
/// passes. Grid layouts are arranged just before their children are drawn, so children added this frame are
/// already in place.
/// </summary>
internal sealed class CanvasRenderer(TextureCache textures, MaterialPasses passes)
{
    public void Draw(World world, int width, int height)
    {
        var canvases = UiCanvas.RootsInDrawOrder(world);
        if (canvases.Count == 0) return;
        // Mirrored or skewed quads change their winding; none of them may be culled.
        DrawCalls.Flush();
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var canvas in canvases)
                foreach (var o in canvas.ObjectsInDrawOrder())
                {
                    if (o.GetComponent<GridLayout>() is { IsActiveAndEnabled: true } grid) World.Invoke(grid.Arrange);
                    if (o.Transform is not RectangleTransform rt) continue;
                    foreach (var c in o.Components)
                        if (c is UiImage { Enabled: true } image) passes.Draw(image.Material, () => DrawImage(image, rt, height));
                        else if (c is RichTextLabel or TextLabel)
                        {
                            passes.End();
                            TextRenderer.DrawOnCanvas(c, rt, height);
                        }
                }
        }
        finally
        {
            passes.End();
            DrawCalls.Flush();
            Rlgl.EnableBackfaceCulling();
        }
    }

    void DrawImage(UiImage image, RectangleTransform rt, int height)
    {
        Span<Vector2> corners = stackalloc Vector2[4]; // bottom left, top left, top right, bottom right
        rt.GetWorldCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = new Vector2(corners[i].X, height - corners[i].Y);

        uint texture;
        float u0 = 0, u1 = 1, vTop = 0, vBottom = 1;
        if (image.Sprite is { } sprite && !sprite.IsDestroyed && !sprite.Texture.IsDestroyed)
        {
            texture = textures.Get(sprite.Texture).Id;
            float w = sprite.Texture.Width, h = sprite.Texture.Height;
            var area = sprite.PixelRect;
            u0 = area.X / w;
            u1 = (area.X + area.Width) / w;
            vTop = area.Y / h;
            vBottom = (area.Y + area.Height) / h;
        }
        else texture = Rlgl.GetTextureIdDefault();

        var color = RayColors.From(image.Color);
        DrawCalls.Textured(texture);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        Vertex(corners[1], u0, vTop);
        Vertex(corners[0], u0, vBottom);
        Vertex(corners[3], u1, vBottom);
        Vertex(corners[2], u1, vTop);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 at, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(at.X, at.Y);
    }

}
