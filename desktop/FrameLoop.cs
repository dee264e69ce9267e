using System.Diagnostics;
using System.Numerics;
using Desktop.Audio;
using Desktop.Input;
using Desktop.Rendering;
using Engine;
using Raylib_cs;
using Application = Engine.Application;

namespace Desktop;

/// <summary>Runs frames until the frame limit, a quit, or the window's close: in a window, or headless
/// (the same frames without drawing, paced to the target frame rate). <c>afterFrame</c> runs between two frames.</summary>
internal static class FrameLoop
{
    const int DefaultFrameRate = 60;

    public static void RunHeadless(World world, ShellOptions o, ScriptedInput scripted, Action afterFrame)
    {
        var frames = o.Frames;
        Screen.SetSize(o.DesignWidth, o.DesignHeight); // the UI lays out as it would in a window
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var screen = new RenderTarget(0, 0);
        var input = new InputFrame();
        using var sounds = new SoundPlayer(headless: true);
        for (int frame = 0; frames is null || frame < frames; frame++)
        {
            var now = clock.Elapsed;
            var dt = frame == 0 ? 1f / FrameRate() : (float)(now - last).TotalSeconds;
            last = now;
            input.Clear(); // no devices: only scripted input, the pointer stays where it was put
            scripted.Apply(input);
            Engine.Input.SetFrame(input);
            world.BeginFrame(dt);
            world.AfterRender(screen, screen);
            world.EndFrame();
            sounds.Run(world.Audio.TakeCommands());
            afterFrame();
            if (Application.QuitRequested) break;
            var wait = TimeSpan.FromSeconds(1.0 / FrameRate()) - (clock.Elapsed - now);
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }

    public static void RunWindow(World world, ShellOptions o, ScriptedInput scripted, ErrorScreen errors, Action afterFrame)
    {
        DisplayCheck.Require();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        RaylibLog.OpenWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady()) throw new ShellStartException("no window could be opened (is DISPLAY set?)");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the Back key, not a quit key
        var textures = new TextureCache();
        var passes = new MaterialPasses(textures);
        var renderer = new SceneRenderer(textures, passes);
        var canvases = new CanvasRenderer(textures, passes);
        var errorRenderer = new ErrorScreenRenderer(o.Watch, o.Quiet);
        int dw = o.DesignWidth, dh = o.DesignHeight;
        // The scene is drawn at the design resolution, then scaled into a window-sized frame, which the
        // window shows and a screenshot saves: a screenshot holds the window's pixels, bars included.
        var scene = Raylib.LoadRenderTexture(dw, dh);
        var frameTexture = Raylib.LoadRenderTexture(o.Width, o.Height);
        var screen = new RenderTarget(dw, dh);
        var input = new InputFrame();
        var sounds = new SoundPlayer(headless: false);
        int fps = -1;
        try
        {
            for (int frame = 0; o.Frames is null || frame < o.Frames; frame++)
            {
                if (FrameRate() != fps) Raylib.SetTargetFPS(fps = FrameRate());
                var dt = frame == 0 ? 1f / fps : Raylib.GetFrameTime();
                int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
                if (ww > 0 && wh > 0 && (ww != frameTexture.Texture.Width || wh != frameTexture.Texture.Height))
                {
                    Raylib.UnloadRenderTexture(frameTexture);
                    frameTexture = Raylib.LoadRenderTexture(ww, wh);
                }
                var box = Letterbox.Fit(frameTexture.Texture.Width, frameTexture.Texture.Height, dw, dh);
                // Smooth when scaled; one to one, the pixels are copied as they are.
                Raylib.SetTextureFilter(scene.Texture, box.Width == dw && box.Height == dh ? TextureFilter.Point : TextureFilter.Bilinear);

                Screen.SetSize(dw, dh);
                DeviceInput.Read(input);
                input.Pointer = box.ToDesign(input.Pointer);
                scripted.Apply(input);
                errors.Intercept(input);
                Engine.Input.SetFrame(input);
                world.BeginFrame(dt);

                Raylib.BeginTextureMode(scene);
                renderer.Draw(world, dw, dh);
                canvases.Draw(world, dw, dh);
                Raylib.EndTextureMode();
                Raylib.BeginTextureMode(frameTexture);
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                // Over the black frame this copies the scene's colours as drawn: plain alpha blending would
                // darken them a second time where the scene's own alpha is below one (text edges).
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                Raylib.DrawTexturePro(scene.Texture, new Rectangle(0, 0, dw, -dh), new Rectangle(box.X, box.Y, box.Width, box.Height),
                    Vector2.Zero, 0, Raylib_cs.Color.White);
                Raylib.EndBlendMode();
                if (errors.Shown is { } shown) errorRenderer.Draw(shown, frameTexture.Texture.Width, frameTexture.Texture.Height);
                Raylib.EndTextureMode();
                Raylib.BeginDrawing();
                Raylib.DrawTextureRec(frameTexture.Texture, new Rectangle(0, 0, frameTexture.Texture.Width, -frameTexture.Texture.Height),
                    Vector2.Zero, Raylib_cs.Color.White);
                Raylib.EndDrawing();

                world.AfterRender(screen, screen);
                world.EndFrame();
                sounds.Run(world.Audio.TakeCommands());
                afterFrame();
                if (frame % 60 == 59)
                {
                    textures.Sweep();
                    TextRenderer.Sweep();
                    sounds.Sweep();
                }
                if (Application.QuitRequested || Raylib.WindowShouldClose()) break;
            }
            if (o.Screenshot is { } file) SaveScreenshot(frameTexture, file);
        }
        finally
        {
            Raylib.UnloadRenderTexture(scene);
            Raylib.UnloadRenderTexture(frameTexture);
            passes.Dispose();
            textures.Dispose();
            TextRenderer.Unload();
            sounds.Dispose();
            Raylib.CloseWindow();
        }
    }

    static void SaveScreenshot(RenderTexture2D target, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        bool ok = Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        if (!ok) throw new IOException($"the screenshot could not be written to {file}");
    }

    static int FrameRate() => Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate;
}
