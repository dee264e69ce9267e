using System.Numerics;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Draws a world's sprites and meshes (with their materials' passes), rectangles, skeletons and labels in hierarchy
/// order. World units are pixels, y points up, and the first camera's position is at the centre of the target (the
/// origin when there is no camera).
/// </summary>
internal sealed class SceneRenderer(TextureCache textures, MaterialPasses passes)
{
    static readonly EngineColor DefaultBackground = new(0.1f, 0.1f, 0.12f);

    public void Draw(World world, int width, int height)
    {
        var camera = world.FindFirst<Camera>();
        var background = camera is { Enabled: true } ? camera.Background : DefaultBackground;
        Raylib.ClearBackground(RayColors.From(background));
        var eye = camera?.Transform.Position ?? Vector3.Zero;
        var centre = new Vector2(width / 2f, height / 2f);

        foreach (var o in world.ActiveObjects())
        {
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case SpriteRenderer { Enabled: true, Sprite: { } sprite } sr when !sprite.IsDestroyed && !sprite.Texture.IsDestroyed:
                        var placement = Place(o.Transform, eye, centre);
                        passes.Draw(sr.SharedMaterial, () => DrawSprite(sr, sprite, placement));
                        break;
                    case MeshRenderer { Enabled: true } mr:
                        var toScreen = o.Transform.LocalToWorld * Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateScale(1, -1, 1)
                            * Matrix4x4.CreateTranslation(centre.X, centre.Y, 0);
                        passes.Draw(mr.SharedMaterial, () => DrawMesh(mr, toScreen));
                        break;
                    case RectangleRenderer { Enabled: true } rr:
                        passes.End();
                        DrawRectangle(rr, Place(o.Transform, eye, centre));
                        break;
                    case SkeletonAnimation { Enabled: true } skeleton:
                        passes.End();
                        SkeletonRenderer.Draw(textures, skeleton, eye, centre);
                        break;
                    case RichTextLabel or TextLabel when o.Transform is not RectangleTransform:
                        passes.End();
                        TextRenderer.DrawInWorld(c, eye, centre);
                        break;
                }
            }
        }
        passes.End();
    }

    readonly record struct Placement(Vector2 Screen, float Rotation, Vector2 Scale);

    /// <summary>Screen position, clockwise rotation in degrees and scale of a transform (2D part of its matrix).</summary>
    static Placement Place(Engine.Transform t, Vector3 eye, Vector2 centre)
    {
        var m = t.LocalToWorld;
        var pos = m.Translation - eye;
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        if (m.M11 * m.M22 - m.M12 * m.M21 < 0) sy = -sy;
        var angle = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        return new Placement(new Vector2(centre.X + pos.X, centre.Y - pos.Y), -angle, new Vector2(sx, sy));
    }

    void DrawSprite(SpriteRenderer sr, Sprite sprite, Placement p)
    {
        var gpu = textures.Get(sprite.Texture);
        var size = sprite.Size * p.Scale;
        var area = sprite.PixelRect;
        var source = new Rectangle(area.X, area.Y, area.Width * MathF.Sign(size.X), area.Height * MathF.Sign(size.Y));
        var w = MathF.Abs(size.X);
        var h = MathF.Abs(size.Y);
        var dest = new Rectangle(p.Screen.X, p.Screen.Y, w, h);
        var origin = new Vector2(sprite.Pivot.X * w, (1 - sprite.Pivot.Y) * h);
        DrawCalls.Textured(gpu.Id);
        Raylib.DrawTexturePro(gpu, source, dest, origin, p.Rotation, RayColors.From(sr.Color));
    }

    /// <summary>Queues the mesh's triangles, each vertex colour times the renderer's, every one wound the way the
    /// batch does not cull (a mesh may wind either way, and mirrored objects turn it).</summary>
    void DrawMesh(MeshRenderer mr, Matrix4x4 toScreen)
    {
        var mesh = mr.Mesh;
        var texture = mr.Texture is { IsDestroyed: false } own ? own : mr.SharedMaterial.MainTexture;
        uint id = texture is null ? Rlgl.GetTextureIdDefault() : textures.Get(texture).Id;
        var tint = mr.Color;
        DrawCalls.Textured(id);
        Rlgl.CheckRenderBatchLimit(mesh.Triangles.Count);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(id); // after Begin: a change of mode resets the batch's texture
        var triangles = mesh.Triangles;
        Span<Vector2> at = stackalloc Vector2[3];
        for (int t = 0; t < triangles.Count; t += 3)
        {
            for (int k = 0; k < 3; k++) at[k] = Vector2.Transform(mesh.Vertices[triangles[t + k]], toScreen);
            // Clockwise on screen (y down) is turned round.
            var clockwise = (at[1].X - at[0].X) * (at[2].Y - at[0].Y) - (at[1].Y - at[0].Y) * (at[2].X - at[0].X) > 0;
            for (int k = 0; k < 3; k++)
            {
                int j = clockwise ? 2 - k : k;
                var i = triangles[t + j];
                var c = mesh.Colors[i];
                var color = RayColors.From(new EngineColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
                var uv = mesh.Uvs[i];
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.TexCoord2f(uv.X, 1 - uv.Y); // the texture's rows are stored top first
                Rlgl.Vertex2f(at[j].X, at[j].Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void DrawRectangle(RectangleRenderer rr, Placement p)
    {
        var w = MathF.Abs(rr.Size.X * p.Scale.X);
        var h = MathF.Abs(rr.Size.Y * p.Scale.Y);
        Raylib.DrawRectanglePro(new Rectangle(p.Screen.X, p.Screen.Y, w, h), new Vector2(w / 2, h / 2), p.Rotation, RayColors.From(rr.Color));
    }

}
