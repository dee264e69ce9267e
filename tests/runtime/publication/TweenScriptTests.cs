/*
 * Starts a move and a fade from Lua, then steps the shell by hand and checks positions, colour and
 * the completion callback at known times, so the outcome does not depend on real time.
 */
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class TweenScriptTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    [Fact]
    public void Scripts_drive_tweens_through_the_published_tween_types()
    {
        var box = new SceneObject("box");
        var sprite = box.AddComponent<SpriteRenderer>();
        LuaEngine.Instance.GetLuaEnv()!.DoString("""
            local box = CS.Engine.SceneObject.Find("box")
            local V3 = CS.System.Numerics.Vector3
            done = false
            box.Transform:MoveTo(V3(100, 0, 0), 1):SetEase(CS.Engine.TweenEase.Linear):OnComplete(function() done = true end)
            box:GetComponent("Engine.SpriteRenderer"):FadeTo(0, 0.5)
            listed = CS.LuaBindingConfig.luaCallCsharpList.Count
            """, "test");
        // 30 frames of 1/60 s make 0.5 s, half of the linear one-second move, so X is halfway from
        // 0 to 100.
        m_Shell.Frames(30, 1f / 60);
        Assert.Equal(50f, box.Transform.LocalPosition.X, 1);
        // One frame more than the 30 still needed, so rounding in the summed steps cannot leave
        // the move just short of its end.
        m_Shell.Frames(31, 1f / 60);
        Assert.Equal(100f, box.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, sprite.Color.A, 3);
        Assert.Equal(true, LuaEngine.Instance.GetLuaEnv()!.GetGlobal("done"));
        // Lua integers come back as long. The count has to be updated whenever luaCallCsharpList
        // gains or loses an entry.
        Assert.Equal(24L, LuaEngine.Instance.GetLuaEnv()!.GetGlobal("listed"));
    }
}
