namespace Engine;

/// <summary>A pass's blend state as the shader declares it: each term fixed or taken from a material property.</summary>
public sealed record PassBlend(BlendTerm Operation, BlendTerm Source, BlendTerm Destination, BlendTerm AlphaSource, BlendTerm AlphaDestination)
{
    /// <summary>Ordinary transparency, fixed.</summary>
    public static readonly PassBlend Alpha = new(
        BlendTerm.Fixed((int)BlendOperation.Add), BlendTerm.Fixed((int)BlendFactor.SrcAlpha), BlendTerm.Fixed((int)BlendFactor.OneMinusSrcAlpha),
        BlendTerm.Fixed((int)BlendFactor.SrcAlpha), BlendTerm.Fixed((int)BlendFactor.OneMinusSrcAlpha));

    /// <summary>The blend state in <paramref name="material"/>; a number that names no operation or factor
    /// reads as ordinary transparency's value for that term.</summary>
    public BlendState Resolve(Material material)
    {
        var alpha = BlendState.Alpha;
        var op = (BlendOperation)Operation.Resolve(material);
        return new BlendState(
            Enum.IsDefined(op) ? op : alpha.Operation,
            Factor(Source, material, alpha.Source),
            Factor(Destination, material, alpha.Destination),
            Factor(AlphaSource, material, alpha.AlphaSource),
            Factor(AlphaDestination, material, alpha.AlphaDestination));
    }

    static BlendFactor Factor(BlendTerm term, Material material, BlendFactor fallback)
    {
        var f = (BlendFactor)term.Resolve(material);
        return Enum.IsDefined(f) ? f : fallback;
    }
}
