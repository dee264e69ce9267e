using System.Numerics;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
using GpuTexture = Raylib_cs.Texture2D;

namespace Desktop.Rendering;

/// <summary>
/// Draws the laid-out glyphs of text labels, on canvases and in the world. Glyph atlas pages are
/// uploaded as textures when first drawn and again only when their version changed (new glyphs); an
/// unchanged text costs no upload and no allocation.
/// </summary>
internal static unsafe class TextRenderer
{
    static readonly Dictionary<AtlasPage, (GpuTexture Texture, int Version)> s_Pages = new(ReferenceEqualityComparer.Instance);
    static byte[] s_Upload = [];

    /// <summary>A label on a canvas: its layout placed in its rectangle, scale and rotation applied.</summary>
    public static void DrawOnCanvas(Component label, RectangleTransform rt, int screenHeight)
    {
        if (Layout(label) is not { } layout) return;
        var r = rt.LocalRect;
        var toScreen = Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(r.X, r.Y + r.Height, 0)
            * rt.LocalToWorld
            * Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(0, screenHeight, 0);
        Draw(layout, ColorOf(label), toScreen);
    }

    /// <summary>A label in the world: its rectangle centred on its object, seen from <paramref name="eye"/>.</summary>
    public static void DrawInWorld(Component label, Vector3 eye, Vector2 centre)
    {
        if (Layout(label) is not { } layout) return;
        var size = layout.RectSize;
        var toScreen = Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(-size.X / 2, size.Y / 2, 0)
            * label.Transform.LocalToWorld
            * Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(centre.X, centre.Y, 0);
        // Mirrored objects turn the quads' winding; none may be culled.
        DrawCalls.Flush();
        Rlgl.DisableBackfaceCulling();
        Draw(layout, ColorOf(label), toScreen);
        DrawCalls.Flush();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A host overlay's text, its rectangle's top left corner at <paramref name="topLeft"/> in window pixels.</summary>
    public static void DrawAt(TextBlock block, EngineColor color, Vector2 topLeft) =>
        Draw(block.Layout, color, Matrix4x4.CreateTranslation(topLeft.X, topLeft.Y, 0));

    /// <summary>Frees the textures of pages whose font was destroyed (its bundle unloaded).</summary>
    public static void Sweep()
    {
        foreach (var (page, entry) in s_Pages)
        {
            if (!page.Font.IsDestroyed) continue;
            Raylib.UnloadTexture(entry.Texture);
            s_Pages.Remove(page);
        }
    }

    /// <summary>Frees every uploaded page (when the window closes).</summary>
    public static void Unload()
    {
        foreach (var (texture, _) in s_Pages.Values) Raylib.UnloadTexture(texture);
        s_Pages.Clear();
    }

    static TextLayout? Layout(Component c) => c switch
    {
        RichTextLabel { Enabled: true } l => l.Layout,
        TextLabel { Enabled: true } l => l.Layout,
        _ => null,
    };

    static EngineColor ColorOf(Component c) => c is RichTextLabel r ? r.Color : ((TextLabel)c).Color;

    static void Draw(TextLayout layout, EngineColor color, Matrix4x4 toScreen)
    {
        var quads = layout.Quads;
        if (quads.Length == 0) return;
        AtlasPage? current = null;
        float invW = 1, invH = 1;
        foreach (ref readonly var q in quads)
        {
            if (q.Page.Font.IsDestroyed) continue; // until the label lays out again
            if (q.Page != current)
            {
                current = q.Page;
                Rlgl.SetTexture(Texture(current).Id);
                invW = 1f / current.Width;
                invH = 1f / current.Height;
            }
            var c = q.HasOwnColor ? q.Color with { A = q.Color.A * color.A } : color;
            var rc = RayColors.From(c);
            float u0 = q.U * invW, v0 = q.V * invH, u1 = (q.U + q.PixelWidth) * invW, v1 = (q.V + q.PixelHeight) * invH;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
            Rlgl.Normal3f(0, 0, 1);
            Vertex(q.X, q.Y, u0, v0, toScreen);
            Vertex(q.X, q.Y + q.Height, u0, v1, toScreen);
            Vertex(q.X + q.Width, q.Y + q.Height, u1, v1, toScreen);
            Vertex(q.X + q.Width, q.Y, u1, v0, toScreen);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    static void Vertex(float x, float y, float u, float v, in Matrix4x4 m)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The page's texture, uploaded now when it is new or has new glyphs.</summary>
    static GpuTexture Texture(AtlasPage page)
    {
        bool known = s_Pages.TryGetValue(page, out var entry);
        if (known && entry.Version == page.Version) return entry.Texture;
        // White with coverage as alpha, so the vertex colour tints it.
        int n = page.Width * page.Height;
        if (s_Upload.Length < n * 2) s_Upload = new byte[n * 2];
        var pixels = page.Pixels;
        for (int i = 0; i < n; i++)
        {
            s_Upload[2 * i] = 255;
            s_Upload[2 * i + 1] = pixels[i];
        }
        fixed (byte* data = s_Upload)
        {
            if (known) Raylib.UpdateTexture(entry.Texture, data);
            else
            {
                var image = new Image { Data = data, Width = page.Width, Height = page.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                entry.Texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
            }
        }
        entry.Version = page.Version;
        s_Pages[page] = entry;
        return entry.Texture;
    }
}
