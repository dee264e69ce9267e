namespace Engine;

/// <summary>What a <see cref="WebRequest"/> makes of the body it receives.</summary>
public enum DownloadBuffer
{
    /// <summary>The body is kept as bytes.</summary>
    Memory,

    /// <summary>The body is kept as bytes and decoded as an image into <see cref="WebRequest.Texture"/>.</summary>
    Texture,
}
