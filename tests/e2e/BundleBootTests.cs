/*
 * Builds bundles from a small game with the bundler, then runs the game headless with the packed
 * folder in place of the usual one. The launcher script prints what it loads, and that output is
 * the proof that script, picture and text all arrived.
 */
using System.Text;
using Zarvik.Bundler;
using Tests.Support;
using Xunit;

namespace Tests.EndToEnd;

public class BundleBootTests
{
    [Fact]
    public void A_bundled_game_boots_from_its_script_bundle_and_loads_assets_from_bundles()
    {
        using var root = new TempFolder();
        var data = Path.Combine(root.Path, "data");
        root.Write("data/LuaScripts/client/launcher.lua", """
            local am = CS.Zarvik.Runtime.AssetManager.Instance
            local sprite = am:LoadOrRetain("ui/box.png")
            print("mode " .. tostring(am.LoadMode) .. ", sprite " .. sprite.Texture.Width .. "x" .. sprite.Texture.Height)
            am:LoadAssetAsync("Assets/res/conf/greeting.txt", CS.typeof(CS.Engine.TextAsset), function(path, asset)
              print(path .. ": " .. asset.Text)
            end)
            function update(dt) return 0 end
            """);
        root.Write("data/res/conf/greeting.txt", "hello from a bundle");
        Directory.CreateDirectory(Path.Combine(data, "res", "ui"));
        File.Copy(Path.Combine(ShellProgram.RepoRoot, "tests/fixtures/sprite-game/res/box.png"), Path.Combine(data, "res/ui/box.png"));
        var packaged = Path.Combine(root.Path, "packaged");

        var output = new StringWriter();
        Assert.Equal(0, BundlerCommand.Run(["build", data, packaged], output, new StringWriter()));
        foreach (var file in Directory.GetFiles(packaged))
        {
            var bytes = File.ReadAllBytes(file);
            // Neither an asset's text nor the script's source may stand as plain bytes in a packed
            // file.
            Assert.Equal(-1, bytes.AsSpan().IndexOf("hello from a bundle"u8));
            Assert.Equal(-1, bytes.AsSpan().IndexOf("LoadAssetAsync"u8));
        }

        var folders = ShellProgram.Folders(root.Path, data);
        // Entry 3 holds the packaged folder's path, so this line depends on the order in which
        // Folders lists its options.
        folders[3] = packaged;
        var r = ShellProgram.Run([.. folders, "--headless", "--frames", "20"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Standard output is compared whole, so the asynchronous load must call back within the 20
        // frames and hand over the path as it was requested.
        Assert.Equal("mode 1, sprite 8x8\nAssets/res/conf/greeting.txt: hello from a bundle\n", r.Stdout);
    }
}
