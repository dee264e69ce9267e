using Tests.Support;
using Xunit;

namespace Tests.EndToEnd;

/// <summary>The sample game's gallery, opened at the first frame, one screenshot for every case.</summary>
public sealed class GalleryShot
{
    public ShellProgram.Frame Frame { get; }
    public string Stdout { get; }

    public GalleryShot()
    {
        var (frame, output) = ShellProgram.ScreenshotOf(Path.Combine(ShellProgram.RepoRoot, "game"), "960x540", 20,
            "--message", "Launcher OnPlatformEvent gallery", "--system-language", "EN");
        (Frame, Stdout) = (frame, output.Stdout);
    }
}

public class GalleryTests(GalleryShot shot) : IClassFixture<GalleryShot>
{
    // The layer's bands (res/gallery/layer.png): colour and coverage, and their heights in the tile.
    static readonly (double r, double g, double b, double a, int dy)[] Bands =
        [(230, 120, 40, 1, -24), (60, 170, 200, 1, 0), (200, 60, 160, 160 / 255.0, 24)];

    static readonly Dictionary<string, (int Index, Func<double, double, double, double> Formula)> Modes = new()
    {
        // (layer channel s, backdrop channel d, coverage a) -> the channel drawn, 0..255
        ["Blend"] = (0, (s, d, a) => s * a + d * (1 - a)),
        ["Darken"] = (1, (s, d, a) => Math.Min(255 - a * (255 - s), d)),
        ["Multiply"] = (2, (s, d, a) => d * (s * a / 255 + 1 - a)),
        ["Lighten"] = (5, (s, d, a) => Math.Max(s * a, d)),
        ["Screen"] = (6, (s, d, a) => s * a + d * (1 - s * a / 255)),
        ["LinearDodge"] = (8, (s, d, a) => Math.Min(255, s * a + d)),
    };

    /// <summary>The centre of mode <paramref name="index"/>'s tile on screen: five tiles a row, sprites, meshes, images.</summary>
    static (int x, int y) Tile(int index) => (480 + (index % 5 - 2) * 192, 270 - new[] { 100, -40, -180 }[index / 5]);

    [Theory]
    [InlineData("Blend")]
    [InlineData("Darken")]
    [InlineData("Multiply")]
    [InlineData("Lighten")]
    [InlineData("Screen")]
    [InlineData("LinearDodge")]
    public void A_tile_gives_its_modes_formula_over_the_gradient_in_every_band(string mode)
    {
        var (index, formula) = Modes[mode];
        var (cx, cy) = Tile(index);
        foreach (var dx in new[] { -40, 0, 40 })
        {
            var d = shot.Frame.Pixel(cx + dx, cy - 43); // the gradient runs left to right: above the layer is the same backdrop
            foreach (var band in Bands)
            {
                var expected = (formula(band.r, d.r, band.a), formula(band.g, d.g, band.a), formula(band.b, d.b, band.a));
                AssertNear(expected, shot.Frame.Pixel(cx + dx, cy + band.dy), $"{mode} at ({cx + dx}, {cy + band.dy}) over {d}");
            }
        }
    }

    [Fact]
    public void The_backdrop_mesh_interpolates_its_vertex_colours_and_the_gallery_says_why_the_avatar_is_a_placeholder()
    {
        var (cx, cy) = Tile(7);
        AssertNear((140, 140, 140), shot.Frame.Pixel(cx, cy - 43), "the middle column of vertices");
        AssertNear(((26 + 140) / 2.0, (35 + 140) / 2.0, (102 + 140) / 2.0), shot.Frame.Pixel(cx - 44, cy - 43), "halfway to the left edge");
        Assert.Contains("gallery: no update server; the avatar stays the placeholder", shot.Stdout);
    }

    static void AssertNear((double r, double g, double b) expected, (int r, int g, int b) actual, string where)
    {
        const double Tolerance = 4;
        Assert.True(Math.Abs(expected.r - actual.r) <= Tolerance && Math.Abs(expected.g - actual.g) <= Tolerance && Math.Abs(expected.b - actual.b) <= Tolerance,
            $"{where}: expected about ({expected.r:0}, {expected.g:0}, {expected.b:0}), got {actual}");
    }
}
