using Tests.Support;
using Xunit;

namespace Tests.EndToEnd;

public class BlendDrawTests
{
    [Fact]
    public void Layer_blend_modes_give_their_formulas_colour_over_the_backdrop_and_a_broken_shader_falls_back_with_its_log()
    {
        var (image, output) = ShellProgram.ScreenshotWithOutput("blend-game", 5);
        // Backdrop d = (200, 100, 50); each layer s = (100, 150, 200), the last at alpha 128/255.
        (double r, double g, double b) d = (200, 100, 50), s = (100, 150, 200);
        const double a = 128 / 255.0;
        static (double, double, double) Each((double r, double g, double b) x, (double r, double g, double b) y, Func<double, double, double> f) =>
            (f(x.r, y.r), f(x.g, y.g), f(x.b, y.b));

        AssertNear(d, image.Pixel(10, 120));
        AssertNear(Each(s, d, (s, d) => s * d / 255), image.Pixel(70, 120));                 // Multiply: s × d
        AssertNear(Each(s, d, (s, d) => s * d / 255), image.Pixel(160, 200));                // the same on a sprite in the world
        AssertNear(Each(s, d, (s, d) => s + d * (1 - s / 255)), image.Pixel(130, 120));      // Screen: s + d (1 − s)
        AssertNear(Each(s, d, (s, d) => s * a + d * (1 - a)), image.Pixel(190, 120));         // Blend: ordinary alpha
        // A shader that does not compile: its image is drawn as with the default material, and its log is reported.
        AssertNear((32, 192, 64), image.Pixel(250, 120));
        Assert.Contains("the shader \"Test/Broken\" (pass \"Main\") does not compile", output.Stderr);
        Assert.Contains("error", output.Stderr[output.Stderr.IndexOf("Test/Broken", StringComparison.Ordinal)..]);
    }

    static void AssertNear((double r, double g, double b) expected, (int r, int g, int b) actual)
    {
        const double Tolerance = 3;
        Assert.True(Math.Abs(expected.r - actual.r) <= Tolerance && Math.Abs(expected.g - actual.g) <= Tolerance && Math.Abs(expected.b - actual.b) <= Tolerance,
            $"expected about ({expected.r:0}, {expected.g:0}, {expected.b:0}), got {actual}");
    }
}
