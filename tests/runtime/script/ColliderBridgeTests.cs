/*
 * Checks how ColliderBridge passes 2D collisions on to the Lua function onCollisionEnter2DEvent.
 * Two tests hand it a made-up Collision2D from Hit, and the last one lets the physics step produce
 * the contact. Scripts and assertions share the environment of LuaEngine.Instance, where the
 * handlers leave their findings in globals that Global reads back.
 */
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class ColliderBridgeTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    static void Lua(string chunk) => LuaEngine.Instance.GetLuaEnv()!.DoString(chunk, "test");

    static object? Global(string name) => LuaEngine.Instance.GetLuaEnv()!.GetGlobal(name);

    /// <summary>
    /// Builds a contact without running physics. The bridge's own box is reused if it has one, so a
    /// second call for the same bridge does not add another.
    /// </summary>
    static Collision2D Hit(ColliderBridge bridge, string otherName)
    {
        var other = new SceneObject(otherName).AddComponent<BoxShape2D>();
        var own = bridge.SceneObject.GetComponent<BoxShape2D>() ?? bridge.SceneObject.AddComponent<BoxShape2D>();
        return new Collision2D(other, other.SceneObject, own, [new Vector2(1, 2)], new Vector2(0, -300), Vector2.UnitY);
    }

    [Fact]
    public void Without_the_global_a_collision_is_dropped_and_the_lookup_is_repeated()
    {
        var bridge = new SceneObject("crate").AddComponent<ColliderBridge>();
        bridge.OnCollisionEnter2D(Hit(bridge, "early"));
        // A failed lookup leaves the field null, which is why a global defined later is still
        // found by the next collision.
        Assert.Null(bridge._mCollisionEnter2DFunc);
        Assert.Empty(m_Shell.Logs.Lines);

        Lua("function onCollisionEnter2DEvent(c) hit = c.OtherObject.Name .. ' ' .. c.RelativeVelocity.Y return 0 end");
        bridge.OnCollisionEnter2D(Hit(bridge, "ground"));
        Assert.Equal("ground -300.0", Global("hit"));
    }

    [Fact]
    public void A_script_may_install_its_own_handler_on_one_bridge()
    {
        Lua("function onCollisionEnter2DEvent(c) hit = 'global' return 0 end");
        var mine = new SceneObject("mine").AddComponent<ColliderBridge>();
        var other = new SceneObject("other").AddComponent<ColliderBridge>();
        // The field belongs to one bridge: a function placed here is used in place of the global,
        // while the second bridge still gets the global.
        Lua("CS.Engine.SceneObject.Find('mine'):GetComponent('ColliderBridge')._mCollisionEnter2DFunc = function(c) hit = 'own ' .. c.OtherObject.Name return 0 end");
        mine.OnCollisionEnter2D(Hit(mine, "rock"));
        Assert.Equal("own rock", Global("hit"));
        other.OnCollisionEnter2D(Hit(other, "rock"));
        Assert.Equal("global", Global("hit"));
    }

    [Fact]
    public void A_falling_body_reaches_the_script_when_it_lands()
    {
        Lua("landed = 0 function onCollisionEnter2DEvent(c) landed = landed + 1 on = c.OtherObject.Name return 0 end");
        var ground = new SceneObject("ground");
        ground.Transform.LocalPosition = new Vector3(0, -100, 0);
        ground.AddComponent<BoxShape2D>().Size = new Vector2(400, 20);
        var crate = new SceneObject("crate");
        crate.AddComponent<PhysicsBody2D>();
        crate.AddComponent<BoxShape2D>().Size = new Vector2(20, 20);
        crate.AddComponent<ColliderBridge>();
        // Only the crate carries a bridge, so the ground's side of the contact adds nothing, and
        // resting there for the remaining frames must not raise landed above 1.
        m_Shell.Frames(120);
        Assert.Equal(1L, Convert.ToInt64(Global("landed")));
        Assert.Equal("ground", Global("on"));
    }
}
