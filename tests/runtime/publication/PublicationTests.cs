/*
 * Fixes the boundary of what Lua scripts can reach: published members work, others read as nil,
 * and refused assignments raise an error without changing anything. Most tests are tables of small
 * chunks run against a live LuaEngine and Launcher, which the constructor sets up for each case.
 * The remaining tests cover how values behave once a script holds them: records are copies, and a
 * handle to a destroyed object can still be asked whether it is null.
 */
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class PublicationTests : IDisposable
{
    readonly ShellFixture m_Shell = new();
    readonly LuaEngine m_Engine;

    public PublicationTests()
    {
        m_Engine = LuaEngine.Instance;
        new SceneObject("Launcher").AddComponent<Launcher>();
    }

    public void Dispose() => m_Shell.Dispose();

    object? Run(string chunk) => m_Shell.RunLua(chunk);

    /// <summary>
    /// Each chunk must return exactly true, so a member that is missing and reads as nil fails the
    /// row. Enumeration values reach Lua as numbers, which is why BlendModeOption.Screen, once
    /// assigned, reads back as 6. The ExecuteString row depends on a nested chunk sharing the
    /// globals of the one that runs it.
    /// </summary>
    [Theory]
    [InlineData("return CS.Config.BuildToolPath == CS.Config.ToolPath .. '/Build'")]
    [InlineData("return CS.Zarvik.Runtime.LuaEngine.Instance == CS.Zarvik.Runtime.LuaEngine.Instance")]
    [InlineData("CS.Zarvik.Runtime.LuaEngine.Instance:ExecuteString('ran = true') return ran")]
    [InlineData("CS.Launcher.Instance.restart = true return CS.Launcher.Instance.restart")]
    [InlineData("return CS.Zarvik.Runtime.FileUtils.Instance:IsFileExists('/nowhere') == false")]
    [InlineData("return CS.Engine.SceneObject('made'):AddComponent(CS.typeof(CS.Engine.SpriteRenderer)) ~= nil")]
    [InlineData("return CS.Engine.SceneObject('named'):AddComponent('Engine.SpriteRenderer').Enabled")]
    [InlineData("return CS.Zarvik.Runtime.Time.getUnixTime() > 0")]
    [InlineData("return CS.Zarvik.Runtime.AssetManager.Instance:FormatAssetPath('ui/a.png') == 'Assets/res/ui/a.png'")]
    [InlineData("local i = CS.Zarvik.Runtime.AssetManager.AssetInfo() i.rc = 3 return i.rc == 3")]
    [InlineData("""
        local s = CS.Engine.SceneObject('hero'):AddComponent(CS.typeof(CS.Engine.SkeletonAnimation))
        s.SkeletonData = CS.Engine.SkeletonData.FromJson('{"bones": [{"name": "a", "x": 4}]}', 'hero')
        s:Rebuild()
        return s.IsBuilt and s.Bones.Count == 1 and s:FindBone('a').X == 4 and s:FindBone('b') == nil
        """)]
    [InlineData("""
        local o = CS.Engine.SceneObject('score')
        local a = o:AddComponent(CS.typeof(CS.Engine.GridLayout)) and o:AddComponent(CS.typeof(CS.Zarvik.Runtime.ArtText))
        a.text, a.template, a.sprites = '12', '21', {}
        local r = o:AddComponent(CS.typeof(CS.Zarvik.Runtime.SetRemoteImage))
        r.url = 'http://127.0.0.1/a.png'
        return a.text == '12' and a.template == '21' and a.sprites ~= nil and a.texture == nil
            and r.url == 'http://127.0.0.1/a.png' and r.img == nil
        """)]
    [InlineData("""
        local o = CS.Engine.SceneObject('layer')
        local img = o:AddComponent(CS.typeof(CS.Engine.UiImage))
        local b = o:AddComponent(CS.typeof(CS.Zarvik.Runtime.PhotoshopBlendMode))
        b.blendModeOption = CS.Zarvik.Runtime.PhotoshopBlendMode.BlendModeOption.Screen
        img.Material:SetShaderPassEnabled('ForwardBase', false)
        return b.blendModeOption == 6 and b.shader == nil and img.Material:GetShaderPassEnabled('ForwardBase') == false
        """)]
    public void Published_members_work(string chunk) => Assert.Equal(true, Run(chunk));

    /// <summary>
    /// An unpublished member reads as nil instead of raising an error. Everything before the last
    /// name must resolve, though, since indexing nil would raise: CS.System exists because of
    /// Numerics, and only IO below it is nil. When a member gets published, its row here has to go.
    /// </summary>
    [Theory]
    [InlineData("return CS.Launcher.Instance.Update")] // public, but not published
    [InlineData("return CS.Zarvik.Runtime.Director.Instance.PushScene")]
    [InlineData("return CS.Zarvik.Runtime.AssetManager.Instance.assetCache")]
    [InlineData("return CS.Launcher.Instance.m_UpdateFunc")]
    [InlineData("return CS.Zarvik.Runtime.LuaEngine.Instance.buildin_initer")]
    [InlineData("return CS.Zarvik.Runtime.FileUtils.Instance.SearchPaths")]
    [InlineData("return CS.Zarvik.Runtime.LuaEngine.Instance.GetType")]
    [InlineData("return CS.typeof(CS.Engine.SceneObject).GetMethods")] // type handles are opaque
    [InlineData("return CS.Zarvik.Runtime.PublishedClasses")]
    [InlineData("return CS.System.IO")]
    [InlineData("return luanet")]
    public void Members_that_are_not_published_are_unreachable(string chunk) => Assert.Null(Run(chunk));

    /// <summary>
    /// The rows cover a wrong type for a boolean, a string and a record, a member that can be read
    /// but not written, a method used as a field, and a class without a script constructor.
    /// </summary>
    [Theory]
    [InlineData("CS.Launcher.Instance.restart = 'yes'", "cannot assign a string to 'restart' (boolean expected)")]
    [InlineData("CS.Config.LuaScriptPath = 5", "cannot assign a number to 'LuaScriptPath' (string expected)")]
    [InlineData("CS.Config.ResRoot = 'x'", "'ResRoot' is not a writable member of Config")]
    [InlineData("CS.Launcher.Instance.Update = 1", "'Update' is not a writable member of Launcher")]
    [InlineData("CS.Engine.SceneObject.Find('Launcher').Transform.LocalPosition = 3", "cannot assign a number to 'LocalPosition' (System.Numerics.Vector3 expected)")]
    [InlineData("CS.Zarvik.Runtime.FileUtils()", "Zarvik.Runtime.FileUtils cannot be created by scripts")]
    public void A_refused_assignment_is_an_error_and_the_member_keeps_its_value(string chunk, string message)
    {
        // These are the two writable members the rows aim at, taken beforehand to show that a
        // refused value never gets stored.
        var before = (Config.LuaScriptPath, Launcher.Instance!.restart);
        var e = Assert.Throws<LuaScriptError>(() => m_Engine.GetLuaEnv()!.DoString(chunk, "test"));
        // Only the end is compared, because Lua puts the chunk name and line in front of the text.
        Assert.EndsWith(message, e.Message);
        Assert.Equal(before, (Config.LuaScriptPath, Launcher.Instance!.restart));
    }

    /// <summary>
    /// Vector3 is a value type, so p is the script's own copy and setting p.X leaves the transform
    /// at 1. To move an object, a script has to assign a whole vector back to LocalPosition.
    /// </summary>
    [Fact]
    public void Records_read_from_members_are_copies()
    {
        var o = new SceneObject("o");
        o.Transform.LocalPosition = new(1, 2, 3);
        Assert.Equal(1.0, Run("""
            local t = CS.Engine.SceneObject.Find('o').Transform
            local p = t.LocalPosition
            p.X = 99
            return t.LocalPosition.X
            """));
    }

    /// <summary>
    /// held is a global so that the handle survives from the first chunk to the second. After the
    /// object is gone the handle itself is not nil; IsNull answers true and Transform reads as nil
    /// instead of raising an error.
    /// </summary>
    [Fact]
    public void Every_engine_object_answers_IsNull()
    {
        var doomed = new SceneObject("doomed");
        m_Engine.GetLuaEnv()!.DoString("held = CS.Engine.SceneObject.Find('doomed'); before = held:IsNull()", "test");
        EngineObject.Destroy(doomed);
        // The answer is checked only once the frame has ended, so nothing here settles what IsNull
        // says between Destroy and EndFrame.
        m_Shell.World.EndFrame();
        Assert.Equal(false, m_Engine.GetLuaEnv()!.GetGlobal("before"));
        Assert.Equal(true, Run("return held:IsNull() and held.Transform == nil"));
    }
}
