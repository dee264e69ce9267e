using StbImageSharp;

namespace Engine;

/// <summary>An image in memory as RGBA bytes, top row first. The renderer uploads it when it is first drawn.</summary>
public sealed class Texture2D : EngineObject
{
    /// <summary>Creates a texture from RGBA pixels; fails with ArgumentException when the sizes disagree.</summary>
    public Texture2D(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("pixel data must be width * height * 4 bytes");
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>Decodes a PNG, JPEG, BMP or TGA image. Fails with IOException for an unreadable file
    /// and InvalidDataException for data that is not an image.</summary>
    public static Texture2D FromFile(string path) =>
        FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Decodes image bytes; fails with InvalidDataException for data that is not an image.</summary>
    public static Texture2D FromBytes(byte[] data, string name = "")
    {
        ImageResult image;
        try { image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"image {name} cannot be decoded: {e.Message}", e);
        }
        return new Texture2D(image.Width, image.Height, image.Data) { Name = name };
    }
}
