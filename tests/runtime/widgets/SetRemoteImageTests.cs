/*
 * Runs the remote image component against a real HTTP server on this machine. The constructor
 * starts a server that records each path and answers with a PNG, a 404, or nothing until m_Release
 * is set. Avatar builds an image showing m_Before with the component beside it, and FramesUntil
 * drives the world until the result can be seen. Requests are handled on other threads while
 * frames run on the test's thread, so the recorded paths are guarded by a lock.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class SetRemoteImageTests : IDisposable
{
    readonly ShellFixture m_Shell = new();
    readonly LocalHttpServer m_Server;
    /// <summary>
    /// Holds back the answer to /held.png. Continuations run asynchronously so that setting it does
    /// not run the server's handler inside the test's own call.
    /// </summary>
    readonly TaskCompletionSource m_Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly List<string> m_Asked = new();
    /// <summary>
    /// Compared by reference: as long as the image still has this sprite, nothing has replaced it.
    /// </summary>
    readonly Sprite m_Before = Sprite.FromTexture(new Texture2D(1, 1, new byte[4]));
    /// <summary>
    /// Four bytes per pixel, 240000 in all, compared later with the pixels of the downloaded
    /// texture.
    /// </summary>
    readonly byte[] m_Picture = new byte[300 * 200 * 4];

    public SetRemoteImageTests()
    {
        m_Picture.AsSpan().Fill(200);
        var png = TestPng.Encode(300, 200, m_Picture);
        m_Server = new LocalHttpServer(async (context, stop) =>
        {
            var path = context.Request.Url!.AbsolutePath;
            // Recorded before the wait below, so a test can tell that a held request has reached
            // the server.
            lock (m_Asked) m_Asked.Add(path);
            if (path == "/held.png") await m_Release.Task.WaitAsync(stop);
            if (path == "/missing.png") { context.Response.StatusCode = (int)HttpStatusCode.NotFound; return; }
            await context.Response.OutputStream.WriteAsync(png, stop);
        });
    }

    public void Dispose()
    {
        // Lets a held handler finish before the server goes. It is the Try form because a test may
        // have set the result already, and SetResult would then throw.
        m_Release.TrySetResult();
        m_Server.Dispose();
        m_Shell.Dispose();
    }

    (SceneObject, UiImage, SetRemoteImage) Avatar(string url)
    {
        var o = new SceneObject("Avatar");
        var image = o.AddComponent<UiImage>();
        image.Sprite = m_Before;
        var remote = o.AddComponent<SetRemoteImage>();
        remote.url = url;
        return (o, image, remote);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after ten seconds.</summary>
    void FramesUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            m_Shell.Frames();
            // Gives the server and the request time to progress between frames.
            Thread.Sleep(2);
        }
    }

    string[] Asked() { lock (m_Asked) return m_Asked.ToArray(); }

    [Fact]
    public void The_picture_arrives_as_the_images_whole_texture_sprite_and_is_fetched_once()
    {
        var (_, image, remote) = Avatar(m_Server.Url("/avatar.png"));
        FramesUntil(() => image.Sprite != m_Before);

        var sprite = image.Sprite!;
        Assert.Equal(new Rect(0, 0, 300, 200), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(Sprite.DefaultPixelsPerUnit, sprite.PixelsPerUnit);
        Assert.Equal(m_Picture, sprite.Texture.Pixels);
        Assert.Same(image, remote.img);

        // A new address, or enabling again, fetches nothing.
        remote.url = m_Server.Url("/other.png");
        // Switching off and on would start a second fetch if the component fetched each time it
        // was enabled; the five frames give one time to show.
        remote.Enabled = false;
        remote.Enabled = true;
        m_Shell.Frames(5);
        Assert.Equal(["/avatar.png"], Asked());
        Assert.Same(sprite, image.Sprite);
    }

    [Fact]
    public void An_empty_address_sends_nothing_and_leaves_the_image_alone()
    {
        var (_, image, _) = Avatar("");
        m_Shell.Frames(3);
        Assert.Same(m_Before, image.Sprite);
        Assert.Empty(Asked());
        Assert.Empty(m_Shell.Logs.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData("/missing.png")]
    [InlineData("unreachable")] // no server behind the port
    public void A_failed_fetch_logs_an_error_and_keeps_the_sprite_it_had(string where)
    {
        var url = where == "unreachable" ? $"http://127.0.0.1:{LocalHttpServer.FreePort()}/a.png" : m_Server.Url(where);
        var (_, image, _) = Avatar(url);
        FramesUntil(() => m_Shell.Logs.Texts(LogLevel.Error).Any());

        Assert.Contains("[SetRemoteImage] no picture from " + url, m_Shell.Logs.Texts(LogLevel.Error).Single());
        Assert.Same(m_Before, image.Sprite);
        // The failed fetch must not leave a task behind in the world.
        Assert.Equal(0, m_Shell.World.Tasks.Count);
    }

    [Fact]
    public void Destroying_the_object_while_the_request_waits_aborts_it_and_sets_no_sprite()
    {
        var (o, image, _) = Avatar(m_Server.Url("/held.png"));
        // Waits until the server has the request, so the destruction hits one in flight and not
        // one still to be sent.
        FramesUntil(() => Asked().Length == 1);
        EngineObject.Destroy(o);
        m_Shell.Frames(2);
        Assert.Equal(0, m_Shell.World.Tasks.Count);

        // The server may answer only now, after the object is gone; the frames that follow would
        // show a late sprite or a logged error.
        m_Release.SetResult();
        m_Shell.Frames(5);
        Assert.Same(m_Before, image.Sprite);
        Assert.Empty(m_Shell.Logs.Texts(LogLevel.Error));
    }
}
