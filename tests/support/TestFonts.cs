using Engine;

namespace Tests.Support;

/// <summary>The system fonts the text tests lay out with; ./test installs them (fonts-dejavu-core,
/// fonts-droid-fallback). Latin comes from DejaVu Sans, Chinese from Droid Sans Fallback.</summary>
public static class TestFonts
{
    public const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string ChinesePath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    static Font? s_Latin, s_Chinese;

    public static Font Latin => s_Latin ??= Load(LatinPath);

    public static Font Chinese => s_Chinese ??= Load(ChinesePath);

    /// <summary>Latin first, Chinese for what it lacks.</summary>
    public static RichTextFont Mixed => new(Latin, [Chinese]);

    /// <summary>A new font object (with atlases of its own) from one of the files.</summary>
    public static Font Load(string path) =>
        File.Exists(path) ? Font.FromFile(path) : throw new InvalidOperationException($"{path} is missing: run the tests through ./test, which installs it");
}
