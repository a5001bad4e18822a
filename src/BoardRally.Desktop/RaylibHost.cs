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
    public IReadOnlyList<ScriptedKey> Keys { get; init; } = [];

    /// <summary>Logs frame-time percentiles, draw calls and vertices every few seconds (also toggled with F3).</summary>
    public bool Perf { get; init; }

    /// <summary>
    /// With <see cref="Perf"/>: run this many frames of a fixed 1/60 s as fast as they can be drawn, print the
    /// figures of the whole run on standard output and stop (a benchmark run).
    /// </summary>
    public int? PerfFrames { get; init; }

    /// <summary>Samples per pixel for the world's smooth edges (0 or 1: none).</summary>
    public int Samples { get; init; } = 4;

    /// <summary>Draw the whole world every frame instead of keeping its still part (for comparisons).</summary>
    public bool DrawAll { get; init; }

    /// <summary>When set, input comes only from this control file (see <see cref="ControlInput"/>); frames run in real time.</summary>
    public string? ControlPath { get; init; }
}

/// <summary>
/// Runs a world in a resizable Raylib window: input in, one world frame, the world and then the UI drawn.
/// The world may still be in the making (on the thread pool) when the host starts to open the window.
/// </summary>
public sealed class RaylibHost(Task<World> world, HostOptions options, Action<World> start) : IGameHost
{
    public const float FIXED_FRAME_TIME = 1f / 60f;
    private const double PERF_REPORT_MS = 5000;

    /// <summary>The world (once it is made).</summary>
    public World World => world.GetAwaiter().GetResult();
    private ILog Log => World.Log;

    /// <summary>False when the window could not be opened or the screenshot could not be written.</summary>
    public bool Succeeded { get; private set; }

    public void Run()
    {
        bool screenshot = options.ScreenshotPath != null || options.PerfFrames != null;
        // Raylib's window layer speaks X11; when it cannot reach a display it goes on to set up OpenGL without a
        // window and crashes, so that case is said and ended here.
        if (!DisplayReachable())
        {
            Log.Error(NoWindow());
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampled window: the world draws into a multisampled buffer of its own (see WorldRenderer).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // Opening the window takes the driver a while, and the first scene needs none of it (the game never
        // touches Raylib; the fonts measure from the font file): it is built meanwhile on the thread pool, and
        // the world is this thread's again once that is done.
        var built = Task.Run(async () =>
        {
            var w = await world.ConfigureAwait(false);
            w.Screen.Resize(options.Width, options.Height);
            // Publishing the fonts before the first scene gives its first layout the real metrics.
            var fonts = Fonts.Load(w.Log);
            w.SetService<ITextMeasurer>(fonts);
            start(w);
            return fonts;
        });
        Warmup.Start();
        Raylib.InitWindow(options.Width, options.Height, HostOptions.TITLE);
        try
        {
            if (!Raylib.IsWindowReady())
            {
                Log.Error(NoWindow());
                return;
            }
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "quit"
            Raylib.SetWindowMinSize(320, 240);
            // A screenshot run uses a fixed frame time, so it needs no pacing; the window paces itself (below),
            // so it can also rest while nothing changes.
            Raylib.SetTargetFPS(0);
            Succeeded = Loop(screenshot, built);
        }
        finally
        {
            // Never leave the scene half built behind; the fonts' atlases are textures, so they go before the
            // window (and its GL context) does.
            try { built.Wait(); } catch (AggregateException) { }
            if (built.IsCompletedSuccessfully) built.Result.Dispose();
            Raylib.CloseWindow();
        }
    }

    private bool Loop(bool screenshot, Task<Fonts> built)
    {
        using var textures = new TextureCache();
        using var worldRenderer = new WorldRenderer(textures, Log, options.Samples) { KeepStillParts = !options.DrawAll };
        // A fault of the first scene comes out here, as it would have had the scene been built on this thread.
        var fonts = built.GetAwaiter().GetResult();
        using var ui = new UiRenderer(fonts, textures);
        // Where the driver keeps the window's picture between frames, a frame repaints only what changed.
        var damage = new ScreenDamage(Log);
        if (!options.DrawAll) damage.Enable();
        using var control = options.ControlPath is { } path ? new ControlInput(path, Log.Warn) : null;
        IInputSource input = control is not null ? control : screenshot ? new ScriptedInput(options.Clicks, options.Keys) : new RaylibInput();
        var stats = new FrameStats();
        bool perf = options.Perf;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double lastReport = 0, lastWorldFrame = 0, lastDrawn = double.NegativeInfinity, lastChange = 0;
        bool polled = true; // EndDrawing polls the window's events; a frame left undrawn polls them itself
        bool wasPaused = false, wasFocused = true;

        // A scene's first drawn frame settles the memory its making left behind (see below).
        bool settle = true, collect = false;
        World.Scenes.SceneLoaded += _ => settle = true;
        SyncScreenSize();
        try
        {
            for (int frame = 1; ; frame++)
            {
                if (!polled) Raylib.PollInputEvents();
                double frameStart = clock.Elapsed.TotalMilliseconds;
                if (collect)
                {
                    // Making a scene leaves much garbage: collecting all of it once its first frame is shown packs
                    // what lives (the large objects too) and gives the memory freed back, so the frames after
                    // allocate in that rather than in fresh pages (some 4 MB less at a match's peak); the C heap
                    // then gives back what the driver freed while the scene was made (1 MB). It counts in the
                    // frame it delays.
                    collect = false;
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    CHeap.Trim();
                }
                if (Raylib.WindowShouldClose() || World.Application.quitRequested || control is { quitRequested: true }) return true;
                bool resized = SyncScreenSize();
                bool stateChanged = false;
                // A screenshot run stays deterministic: a virtual display has no focus to give.
                if (!screenshot && control is null)
                {
                    SyncApplicationState();
                    stateChanged = World.Application.isPaused != wasPaused || World.Application.isFocused != wasFocused;
                    (wasPaused, wasFocused) = (World.Application.isPaused, World.Application.isFocused);
                }
                // F11: full screen and back, as desktop players expect.
                if (!screenshot && Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                if (!screenshot && Raylib.IsKeyPressed(KeyboardKey.F3))
                {
                    perf = !perf;
                    Log.Info(perf ? "perf: frame figures on (F3 turns them off)" : "perf: frame figures off");
                    stats = new FrameStats();
                    lastReport = frameStart;
                }
                // A shot asked for from outside is a frame to draw.
                bool touched = input.Fill(World.Input, frame, World.Screen.height) || resized || stateChanged || control?.pendingShot != null;

                if (!screenshot && !touched && !DueNow(frameStart, lastWorldFrame, lastChange))
                {
                    // Nothing moves and nobody touches anything: wait a frame's time for input without running the world.
                    polled = false;
                    Rest(FRAME_MS);
                    continue;
                }
                float dt = screenshot ? FIXED_FRAME_TIME : (float)((frameStart - lastWorldFrame) / 1000.0);
                lastWorldFrame = frameStart;
                World.Frame(dt);

                worldRenderer.Prepare(World);
                ui.Prepare(World);
                bool changed = worldRenderer.PictureChanged || ui.PictureChanged || resized || stateChanged;
                if (changed || touched) lastChange = frameStart;
                // An unchanged picture stays on the screen; now and then it is drawn anyway, in case the
                // window system lost it.
                if (!screenshot && !changed && control?.pendingShot is null && frameStart - lastDrawn < FramePacing.REDRAW_ANYWAY_MS)
                {
                    stats.AddUndrawn();
                    polled = false;
                    Pace(clock, frameStart);
                    continue;
                }
                lastDrawn = frameStart;
                double drawStart = clock.Elapsed.TotalMilliseconds;

                Raylib.BeginDrawing();
                // A frame drawn though nothing changed is drawn whole, in case the window system lost the picture.
                damage.Begin(World.Screen.width, World.Screen.height, whole: (!changed && !screenshot) || resized || stateChanged);
                ui.AddDamage(damage);
                worldRenderer.Render(damage);
                ui.Render(damage);
                if (control?.pendingShot is { } shot)
                {
                    WriteShotAtomically(shot);
                    control.ShotWritten();
                }
                if (options.ScreenshotPath != null && frame >= options.Frames)
                {
                    bool written = WriteScreenshot(options.ScreenshotPath!);
                    Raylib.EndDrawing();
                    return written;
                }
                damage.End();
                Raylib.EndDrawing();
                if (settle) (settle, collect) = (false, true);
                polled = true;
                double now = clock.Elapsed.TotalMilliseconds;
                stats.Add(now - frameStart, drawStart - frameStart, worldRenderer.DrawCalls, worldRenderer.Vertices, ui.DrawnCount, worldRenderer.CacheBuilds, worldRenderer.CachePatches, worldRenderer.UnderlaysRestored);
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
                if (!screenshot) Pace(clock, frameStart);
            }
        }
        finally
        {
            World.Application.ReportQuitting();
        }

        bool DueNow(double now, double lastFrame, double changedAt)
        {
            var time = World.Time;
            double? wait = World.Steps.NextWakeTime(time) is double wake ? (wake - time.time) * 1000.0 : null;
            return FramePacing.RunWorldNow(FRAME_MS, now, lastFrame, changedAt, wait);
        }
    }

    private static string NoWindow() =>
        "Could not open a window (is there a display? DISPLAY=" + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ").";

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    /// <summary>Whether the X display the window would open on answers (always true off Linux).</summary>
    private static bool DisplayReachable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Frames run at most this often.</summary>
    private double FRAME_MS => 1000.0 / Math.Max(1, options.TargetFps);

    /// <summary>Waits out the rest of the frame (<see cref="FRAME_MS"/> from its start).</summary>
    private void Pace(System.Diagnostics.Stopwatch clock, double frameStart)
    {
        double left = frameStart + FRAME_MS - clock.Elapsed.TotalMilliseconds;
        if (left > 0) Rest(left);
    }

    private static void Rest(double milliseconds) => Thread.Sleep(TimeSpan.FromMilliseconds(milliseconds));

    private void SyncApplicationState()
    {
        World.Application.SetPaused(Raylib.IsWindowMinimized());
        World.Application.SetFocused(Raylib.IsWindowFocused());
    }

    private bool SyncScreenSize()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w == World.Screen.width && h == World.Screen.height) return false;
        World.Screen.Resize(w, h);
        return true;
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
