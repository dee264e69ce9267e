using Raylib_cs;
using EngineTexture = Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Desktop.Rendering;

/// <summary>Uploads engine textures to the GPU when first drawn and frees those the engine has destroyed.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    readonly Dictionary<EngineTexture, GpuTexture> m_Uploaded = new(ReferenceEqualityComparer.Instance);

    public GpuTexture Get(EngineTexture texture)
    {
        if (m_Uploaded.TryGetValue(texture, out var gpu)) return gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp); // a sprite's edge must not blend with the opposite edge
        return m_Uploaded[texture] = gpu;
    }

    /// <summary>Frees the GPU copies of destroyed textures.</summary>
    public void Sweep()
    {
        foreach (var (texture, gpu) in m_Uploaded.ToArray())
        {
            if (!texture.IsDestroyed) continue;
            Raylib.UnloadTexture(gpu);
            m_Uploaded.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in m_Uploaded.Values) Raylib.UnloadTexture(gpu);
        m_Uploaded.Clear();
    }
}
