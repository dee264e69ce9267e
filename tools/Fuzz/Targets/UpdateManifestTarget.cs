/*
 * Decodes the input as UTF-8 for Updater.LoadManifest and reports its FormatException as a refusal
 * through RejectedInput.
 */
using System.Text;
using Zarvik.Runtime;

namespace Zarvik.Fuzz;

/// <summary>The update manifest text: the header, then "name|hash|size|optional" lines.</summary>
internal sealed class UpdateManifestTarget : FuzzTarget
{
    /// <summary>
    /// One Updater serves all inputs of this target, so each manifest is loaded into an instance
    /// that has already seen the earlier ones.
    /// </summary>
    readonly Updater m_Updater = new();

    public override string Name => "update-manifest";
    public override string Description => "Updater.LoadManifest";
    public override IReadOnlyList<byte[]> Dictionary => Tokens("|", "\n", "\r\n", "True", "False", "+", "-", "18446744073709551615",
        "2147483648", "../", "/etc/");

    public override void Run(byte[] input)
    {
        try { m_Updater.LoadManifest(Encoding.UTF8.GetString(input)); }
        catch (FormatException e) { throw new RejectedInput(e.Message); }
    }
}
