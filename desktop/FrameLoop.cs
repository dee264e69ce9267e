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
/// (the same frames without drawing, paced to the target frame rate).</summary>
internal static class FrameLoop
{
    const int DefaultFrameRate = 60;

    public static void RunHeadless(World world, ShellOptions o, ScriptedInput scripted)
    {
        var frames = o.Frames;
        Screen.SetSize(o.Width, o.Height); // the UI lays out as it would in a window of --size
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
            if (Application.QuitRequested) break;
            var wait = TimeSpan.FromSeconds(1.0 / FrameRate()) - (clock.Elapsed - now);
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }

    public static void RunWindow(World world, ShellOptions o, ScriptedInput scripted)
    {
        DisplayCheck.Require();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(o.Width, o.Height, Application.Identifier);
        if (!Raylib.IsWindowReady()) throw new ShellStartException("no window could be opened (is DISPLAY set?)");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the Back key, not a quit key
        var textures = new TextureCache();
        var passes = new MaterialPasses(textures);
        var renderer = new SceneRenderer(textures, passes);
        var canvases = new CanvasRenderer(textures, passes);
        var target = Raylib.LoadRenderTexture(o.Width, o.Height);
        var screen = new RenderTarget(o.Width, o.Height);
        var input = new InputFrame();
        var sounds = new SoundPlayer(headless: false);
        int fps = -1;
        try
        {
            for (int frame = 0; o.Frames is null || frame < o.Frames; frame++)
            {
                if (FrameRate() != fps) Raylib.SetTargetFPS(fps = FrameRate());
                var dt = frame == 0 ? 1f / fps : Raylib.GetFrameTime();
                Screen.SetSize(o.Width, o.Height);
                DeviceInput.Read(input);
                scripted.Apply(input);
                Engine.Input.SetFrame(input);
                world.BeginFrame(dt);

                // The frame is drawn into a texture so the last one can be saved after the window shows it.
                Raylib.BeginTextureMode(target);
                renderer.Draw(world, o.Width, o.Height);
                canvases.Draw(world, o.Width, o.Height);
                Raylib.EndTextureMode();
                Raylib.BeginDrawing();
                Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, o.Width, -o.Height), Vector2.Zero, Raylib_cs.Color.White);
                Raylib.EndDrawing();

                world.AfterRender(screen, screen);
                world.EndFrame();
                sounds.Run(world.Audio.TakeCommands());
                if (frame % 60 == 59)
                {
                    textures.Sweep();
                    TextRenderer.Sweep();
                    sounds.Sweep();
                }
                if (Application.QuitRequested || Raylib.WindowShouldClose()) break;
            }
            if (o.Screenshot is { } file) SaveScreenshot(target, file);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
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
