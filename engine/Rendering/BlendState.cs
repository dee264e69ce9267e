namespace Engine;

/// <summary>The fixed-function blending of one pass: one operation for colour and alpha, and separate
/// source and destination factors for the colour channels and for alpha.</summary>
public readonly record struct BlendState(BlendOperation Operation, BlendFactor Source, BlendFactor Destination,
    BlendFactor AlphaSource, BlendFactor AlphaDestination)
{
    /// <summary>Ordinary transparency: the source over the destination by the source's alpha.</summary>
    public static readonly BlendState Alpha = new(BlendOperation.Add, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha,
        BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
}
