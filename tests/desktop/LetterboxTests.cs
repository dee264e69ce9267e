using System.Numerics;
using Desktop.Rendering;
using Xunit;

namespace Tests.Desktop;

public class LetterboxTests
{
    [Theory]
    // window, design -> the scene's place in the window
    [InlineData(960, 540, 960, 540, 0, 0, 960, 540)]    // one to one
    [InlineData(1920, 1080, 960, 540, 0, 0, 1920, 1080)] // twice as large, no bars
    [InlineData(640, 360, 320, 240, 80, 0, 480, 360)]   // wider window: bars left and right
    [InlineData(320, 480, 320, 240, 0, 120, 320, 240)]  // taller window: bars above and below
    public void The_design_fits_the_window_centred_with_its_aspect_kept(int ww, int wh, int dw, int dh, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(ww, wh, dw, dh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
    }

    [Fact]
    public void A_window_point_maps_back_to_the_design_point_drawn_there()
    {
        var box = Letterbox.Fit(640, 360, 320, 240); // scale 1.5, 80 px bars at the sides
        Assert.Equal(new Vector2(0, 0), box.ToDesign(new Vector2(80, 0)));
        Assert.Equal(new Vector2(260, 70), box.ToDesign(new Vector2(470, 105)));
        Assert.Equal(new Vector2(320, 240), box.ToDesign(new Vector2(560, 360)));
        Assert.True(box.ToDesign(new Vector2(40, 100)).X < 0); // on the left bar: outside the scene
    }
}
