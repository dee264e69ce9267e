namespace Engine;

/// <summary>Where scene files' {"asset": path} values come from.</summary>
public interface IAssetSource
{
    /// <summary>The asset at <paramref name="path"/> as a <paramref name="type"/>, or null when there is none.</summary>
    EngineObject? Load(string path, Type type);
}
