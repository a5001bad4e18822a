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

    /// <summary>Logs frame-time percentiles, draw calls and vertices every few seconds (also toggled with F3).</summary>
    public bool Perf { get; init; }

    /// <summary>
    /// With <see cref="Perf"/>: run this many frames of a fixed 1/60 s as fast as they can be drawn, print the
    /// figures of the whole run on standard output and stop (a benchmark run).
    /// </summary>
    public int? PerfFrames { get; init; }
}

/// <summary>
/// Runs a world in a resizable Raylib window: input in, one world frame, the world and then the UI drawn.
/// </summary>
public sealed class RaylibHost(World world, HostOptions options, Action<World> start) : IGameHost
{
    public const float FIXED_FRAME_TIME = 1f / 60f;
    private const double PERF_REPORT_MS = 5000;

    public World World { get; } = world;
    private ILog Log => World.Log;

    /// <summary>False when the window could not be opened or the screenshot could not be written.</summary>
    public bool Succeeded { get; private set; }

    public void Run()
    {
        bool screenshot = options.ScreenshotPath != null || options.PerfFrames != null;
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
        IInputSource input = screenshot ? new ScriptedInput(options.Clicks) : new RaylibInput();
        var stats = new FrameStats();
        bool perf = options.Perf;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double lastReport = 0;

        SyncScreenSize();
        start(World);
        try
        {
            for (int frame = 1; ; frame++)
            {
                double frameStart = clock.Elapsed.TotalMilliseconds;
                if (Raylib.WindowShouldClose() || World.Application.quitRequested) return true;
                SyncScreenSize();
                // A screenshot run stays deterministic: a virtual display has no focus to give.
                if (!screenshot) SyncApplicationState();
                // F11: full screen and back, as desktop players expect.
                if (!screenshot && Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                if (!screenshot && Raylib.IsKeyPressed(KeyboardKey.F3))
                {
                    perf = !perf;
                    Log.Info(perf ? "perf: frame figures on (F3 turns them off)" : "perf: frame figures off");
                    stats = new FrameStats();
                    lastReport = frameStart;
                }
                input.Fill(World.Input, frame, World.Screen.height);
                World.Frame(screenshot ? FIXED_FRAME_TIME : Raylib.GetFrameTime());

                Raylib.BeginDrawing();
                worldRenderer.Draw(World);
                ui.Draw(World);
                if (options.ScreenshotPath != null && frame >= options.Frames)
                {
                    bool written = WriteScreenshot(options.ScreenshotPath!);
                    Raylib.EndDrawing();
                    return written;
                }
                Raylib.EndDrawing();
                double now = clock.Elapsed.TotalMilliseconds;
                stats.Add(now - frameStart, worldRenderer.DrawCalls, worldRenderer.Vertices, ui.DrawnCount);
                if (options.PerfFrames is int total && frame >= total)
                {
                    Console.WriteLine(stats.Report(whole: true));
                    return true;
                }
                if (perf && now - lastReport >= PERF_REPORT_MS)
                {
                    Log.Info(stats.Report());
                    lastReport = now;
                }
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
