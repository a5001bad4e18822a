using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using Raylib_cs;

namespace BoardRally.Desktop;

public sealed class HostOptions
{
    public const string TITLE = "BoardRally";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int TargetFps { get; init; } = 60;

    /// <summary>When set, the host runs <see cref="Frames"/> frames of a fixed 1/60 s, writes a PNG of the window here and stops.</summary>
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = 60;
    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];

    /// <summary>When set, input comes only from this control file (see <see cref="ControlInput"/>); frames run in real time.</summary>
    public string? ControlPath { get; init; }
}

/// <summary>
/// Runs a world in a resizable Raylib window: input in, one world frame, the world and then the UI drawn.
/// </summary>
public sealed class RaylibHost(World world, HostOptions options, Action<World> start) : IGameHost
{
    public const float FIXED_FRAME_TIME = 1f / 60f;

    public World World { get; } = world;
    private ILog Log => World.Log;

    /// <summary>False when the window could not be opened or the screenshot could not be written.</summary>
    public bool Succeeded { get; private set; }

    public void Run()
    {
        bool screenshot = options.ScreenshotPath != null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, HostOptions.TITLE);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (is there a display? DISPLAY=" + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ").");
            return;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "quit"
            Raylib.SetWindowMinSize(320, 240);
            // A screenshot run uses a fixed frame time, so it needs no pacing.
            Raylib.SetTargetFPS(screenshot ? 0 : options.TargetFps);
            Succeeded = Loop(screenshot);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private bool Loop(bool screenshot)
    {
        using var textures = new TextureCache();
        using var worldRenderer = new WorldRenderer(textures, Log);
        // Fonts need the window's GL context; publishing them before the first scene gives its first
        // layout the real metrics.
        using var fonts = Fonts.Load(Log);
        World.SetService<ITextMeasurer>(fonts);
        using var ui = new UiRenderer(fonts, textures);
        using var control = options.ControlPath is { } path ? new ControlInput(path, Log.Warn) : null;
        IInputSource input = control is not null ? control : screenshot ? new ScriptedInput(options.Clicks) : new RaylibInput();

        SyncScreenSize();
        start(World);
        try
        {
            for (int frame = 1; ; frame++)
            {
                if (Raylib.WindowShouldClose() || World.Application.quitRequested || control is { quitRequested: true }) return true;
                SyncScreenSize();
                // A screenshot run stays deterministic: a virtual display has no focus to give.
                if (!screenshot && control is null) SyncApplicationState();
                // F11: full screen and back, as desktop players expect.
                if (!screenshot && Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                input.Fill(World.Input, frame, World.Screen.height);
                World.Frame(screenshot ? FIXED_FRAME_TIME : Raylib.GetFrameTime());

                Raylib.BeginDrawing();
                worldRenderer.Draw(World);
                ui.Draw(World);
                if (control?.pendingShot is { } shot)
                {
                    WriteShotAtomically(shot);
                    control.ShotWritten();
                }
                if (screenshot && frame >= options.Frames)
                {
                    bool written = WriteScreenshot(options.ScreenshotPath!);
                    Raylib.EndDrawing();
                    return written;
                }
                Raylib.EndDrawing();
            }
        }
        finally
        {
            World.Application.ReportQuitting();
        }
    }

    private void SyncApplicationState()
    {
        World.Application.SetPaused(Raylib.IsWindowMinimized());
        World.Application.SetFocused(Raylib.IsWindowFocused());
    }

    private void SyncScreenSize()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != World.Screen.width || h != World.Screen.height) World.Screen.Resize(w, h);
    }

    private void WriteShotAtomically(string path)
    {
        var part = path[..^4] + ".part.png";
        if (!WriteScreenshot(part)) return;
        try { File.Move(part, path, overwrite: true); }
        catch (IOException e) { Log.Error($"Could not write the screenshot to '{path}': {e.Message}"); }
    }

    /// <summary>Reads the frame just drawn (before it is shown, while the back buffer still holds it).</summary>
    private bool WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, path)) return true;
            Log.Error($"Could not write the screenshot to '{path}'.");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the screenshot to '{path}': {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
