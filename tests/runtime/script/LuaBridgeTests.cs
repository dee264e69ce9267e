/*
 * Checks how LuaBridge hands animation and platform events to global Lua functions, and when it
 * looks those functions up. Tests define a handler through Lua, raise an event by direct call, by
 * HostPlatform.SendMessage or by an AnimationPlayer, and read the outcome with Global. Both
 * helpers go through LuaEngine.Instance, so after a release they work on a new state.
 */
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class LuaBridgeTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    static void Lua(string chunk) => LuaEngine.Instance.GetLuaEnv()!.DoString(chunk, "test");

    static object? Global(string name) => LuaEngine.Instance.GetLuaEnv()!.GetGlobal(name);

    [Fact]
    public void Each_bridge_keeps_the_function_it_found_first()
    {
        var a = new SceneObject("a").AddComponent<LuaBridge>();
        Lua("function onAnimationEvent(s, go) got = 'old ' .. s .. ' ' .. go.Name return 0 end");
        a.OnAnimationEvent("step");
        Assert.Equal("old step a", Global("got"));

        Lua("function onAnimationEvent(s, go) got = 'new ' .. s .. ' ' .. go.Name return 0 end");
        // The global has been replaced, but this bridge still holds the function from its first
        // event; b, which has had no event yet, looks the name up and gets the new one.
        a.OnAnimationEvent("again");
        Assert.Equal("old again a", Global("got"));

        var b = new SceneObject("b").AddComponent<LuaBridge>();
        b.OnAnimationEvent("first");
        Assert.Equal("new first b", Global("got"));
    }

    [Fact]
    public void A_bridge_kept_across_a_restart_finds_the_function_of_the_new_state()
    {
        var bridge = new SceneObject("a").AddComponent<LuaBridge>();
        Lua("function onPlatformEvent(s) got = 'old ' .. s return 0 end");
        bridge.OnPlatformEvent("one");
        Singleton<LuaEngine>.Release(); // what a restart does to the state
        Lua("function onPlatformEvent(s) got = 'new ' .. s return 0 end");
        // The bridge has outlived the state its function came from, so it must look the name up
        // again here instead of calling into the closed state.
        bridge.OnPlatformEvent("two");
        Assert.Equal("new two", Global("got"));
    }

    [Fact]
    public void A_platform_event_before_the_global_exists_is_lost_and_the_next_one_arrives()
    {
        var bridge = new SceneObject("PlatformReceiver").AddComponent<LuaBridge>();
        // The failed call must not be remembered, or the message sent below would be lost too.
        Assert.Throws<InvalidOperationException>(() => bridge.OnPlatformEvent("early"));
        Lua("function onPlatformEvent(s) got = s return 0 end");
        Assert.True(HostPlatform.SendMessage("PlatformReceiver", "OnPlatformEvent", "battery=low"));
        Assert.Equal("battery=low", Global("got"));
    }

    [Fact]
    public void An_animation_event_reaches_the_script_through_the_bridge()
    {
        var dancer = new SceneObject("dancer");
        dancer.AddComponent<LuaBridge>();
        var player = dancer.AddComponent<AnimationPlayer>();
        Lua("heard = {} function onAnimationEvent(s, go) heard[#heard + 1] = s .. '@' .. go.Name return 0 end");
        player.Play(new AnimationClip("step", 1f, events: [new AnimationEvent(0.25f, "OnAnimationEvent", "left"), new AnimationEvent(0.75f, "OnAnimationEvent", "right")]));
        // Sixty steps of 1/60 s cover the one-second clip, so the events at 0.25 and 0.75 both
        // fall inside it and fire once, in time order.
        m_Shell.Frames(60, 1f / 60);
        var heard = ((LuaTableRef)Global("heard")!).Values.Cast<object>().Select(o => o.ToString()!).ToArray();
        Assert.Equal(["left@dancer", "right@dancer"], heard);
    }

    [Fact]
    public void The_platform_receiver_survives_scene_loads_and_accepts_messages()
    {
        var receiver = new SceneObject("Receiver").AddComponent<PlatformEventReceiver>();
        Assert.True(receiver.SceneObject.Scene.IsKeepAlive);
        Assert.True(HostPlatform.SendMessage("Receiver", "OnEvent", "anything"));
        Assert.Empty(m_Shell.Logs.Texts(LogLevel.Error));
    }
}
