using System.Numerics;
using Desktop.Input;
using Engine;
using Xunit;

namespace Tests.Desktop;

public class ScriptedInputTests
{
    [Fact]
    public void In_a_window_a_scripted_pointer_holds_over_the_device_pointer_until_the_mouse_moves()
    {
        var scripted = new ScriptedInput();
        var frame = new InputFrame();
        Vector2 Frame(Vector2 mouse)
        {
            frame.Clear();
            frame.Pointer = mouse; // what the device reads every frame
            scripted.Apply(frame);
            return frame.Pointer;
        }

        scripted.Post("pointer", "320 312");
        Assert.Equal(new Vector2(320, 312), Frame(new Vector2(5, 5)));
        scripted.Post("buttonTap", "Left");
        Assert.Equal(new Vector2(320, 312), Frame(new Vector2(5, 5))); // pressed here ...
        Assert.Equal(new Vector2(320, 312), Frame(new Vector2(5, 5))); // ... and released over the same point
        Assert.Equal(new Vector2(6, 5), Frame(new Vector2(6, 5)));     // the mouse moved: it is the pointer again
        Assert.Equal(new Vector2(5, 5), Frame(new Vector2(5, 5)));
    }
}
