/*
 * Drives the camera's zoom and pan with injected touches and wheel scrolls in a headless world and
 * reads the result from the camera and its controller. Rig builds the scene; its Pinch, Drag and
 * Wheel add input and step a frame for each piece, and Settle then lets the camera glide to its
 * target before a test asserts. The last test uses the whole app world instead, because it depends
 * on the game state.
 */
using System.Numerics;
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Input;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Match;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Tests.Profile;

namespace BoardRally.Game.Tests.Presentation;

public class CameraControllerTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(int width = 1280, int height = 720, bool orthographic = true, float startSize = 60)
        {
            // Static game state outlives a test, so it is reset here and again in Dispose; a Rig
            // therefore belongs in a using declaration.
            GameStatics.Reset();
            World = new World(new WorldServices { Log = new MemoryLog() });
            World.Screen.Resize(width, height);
            Host = new HeadlessHost(World);
            var o = World.CreateObject("Main Camera");
            o.Transform.LocalPosition = new Vector3(0, 0, -50);
            Camera = o.AddComponent<Camera>();
            Camera.orthographic = orthographic;
            // The size is set before the controller is added, so that the controller finds it as
            // the unzoomed view. The frame stepped at the end lets it start up before any input
            // arrives.
            if (orthographic) Camera.orthographicSize = startSize; else Camera.fieldOfView = startSize;
            Controller = o.AddComponent<CameraController>();
            Host.Step();
        }

        public World World { get; }
        public HeadlessHost Host { get; }
        public Camera Camera { get; }
        public CameraController Controller { get; }
        public float Size => Camera.orthographic ? Camera.orthographicSize : Camera.fieldOfView;
        public Vector2 Position => new(Camera.transform.LocalPosition.X, Camera.transform.LocalPosition.Y);

        private static Touch T(int id, Vector2 p, TouchPhase phase) => new() { fingerId = id, position = p, phase = phase };

        /// <summary>Two fingers from a distance to another, in steps, centred on the screen.</summary>
        public void Pinch(float from, float to, int steps = 10)
        {
            var c = new Vector2(640, 360);
            // Runs steps + 1 frames, the first with Began: 200 to 500 in 10 steps gives 200, 230
            // and so on up to 500. No Ended phase is sent; the touches are just no longer added.
            for (int i = 0; i <= steps; i++)
            {
                float d = from + (to - from) * i / steps;
                var phase = i == 0 ? TouchPhase.Began : TouchPhase.Moved;
                World.Input.AddTouch(T(0, c - new Vector2(d / 2, 0), phase));
                World.Input.AddTouch(T(1, c + new Vector2(d / 2, 0), phase));
                Host.Step();
            }
        }

        public void Drag(Vector2 from, Vector2 to, int steps = 10)
        {
            for (int i = 0; i <= steps; i++)
            {
                World.Input.AddTouch(T(0, Vector2.Lerp(from, to, i / (float)steps), i == 0 ? TouchPhase.Began : TouchPhase.Moved));
                Host.Step();
            }
            // The finger is lifted at the target in a frame of its own, so the drag is closed
            // before later input.
            World.Input.AddTouch(T(0, to, TouchPhase.Ended));
            Host.Step();
        }

        public void Wheel(float notches)
        {
            World.Input.AddScroll(new Vector2(0, notches));
            Host.Step();
        }

        public void Settle() => Host.StepSeconds(2);

        public void Dispose() => GameStatics.Reset();
    }

    /// <summary>
    /// The upper limit depends on the window's shape only for an orthographic camera: 70 in
    /// landscape, 110 in portrait. The controller's mZoom must hit the limit exactly, while the
    /// camera glides towards it and is compared to one decimal.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true, 20, 70)]
    [InlineData(720, 1280, true, 20, 110)]
    [InlineData(1280, 720, false, 20, 150)]
    [InlineData(720, 1280, false, 20, 150)]
    public void The_zoom_never_leaves_its_limits(int w, int h, bool orthographic, float min, float max)
    {
        using var rig = new Rig(w, h, orthographic);
        rig.Pinch(100, 1200);
        rig.Pinch(100, 1200);
        rig.Settle();
        Assert.Equal(min, rig.Size, 1);
        Assert.Equal(min, rig.Controller.mZoom);

        // Negative notches zoom out; 400 of them push far beyond the limit, so the value has to be
        // clamped and not merely approached.
        for (int i = 0; i < 400; i++) rig.Wheel(-1);
        rig.Settle();
        Assert.Equal(max, rig.Controller.mZoom);
        Assert.Equal(max, rig.Size, 1);
    }

    [Fact]
    public void Spreading_two_fingers_zooms_in_and_lets_the_view_pan_until_it_is_pinched_back()
    {
        using var rig = new Rig();
        rig.Pinch(200, 500);
        rig.Settle();
        Assert.True(rig.Size < 60 && rig.Size >= 20, $"size {rig.Size}");

        // The finger moves left and down, and the camera moves right and up, so that the board
        // follows the finger.
        rig.Drag(new Vector2(800, 400), new Vector2(600, 300));
        rig.Settle();
        Assert.True(rig.Position.X > 1, $"panned to {rig.Position}");
        Assert.True(rig.Position.Y > 1, $"panned to {rig.Position}");
        // Never further than twice the zoom from the unzoomed view.
        float slack = 2 * (60 - rig.Size);
        // At a size of 40, for example, the camera may be 2 × (60 - 40) = 40 units from the
        // centre.
        Assert.True(MathF.Abs(rig.Position.X) <= slack + 0.01f);

        rig.Pinch(500, 100);
        rig.Settle();
        Assert.True(rig.Size >= 60 - 0.01f);
        Assert.Equal(Vector2.Zero, rig.Controller.mMove);
        Assert.True(rig.Position.Length() < 0.01f, $"glided back to {rig.Position}");
    }

    /// <summary>
    /// At the unzoomed size of 60 the room for panning is 2 × (60 - 60) = 0, so even a long drag
    /// has no effect.
    /// </summary>
    [Fact]
    public void A_drag_at_the_unzoomed_view_does_not_move_the_camera()
    {
        using var rig = new Rig();
        rig.Drag(new Vector2(200, 200), new Vector2(900, 600));
        rig.Settle();
        Assert.Equal(Vector2.Zero, rig.Position);
    }

    [Fact]
    public void A_new_fit_of_the_board_becomes_the_unzoomed_view()
    {
        // Zooming in first makes the current size differ from the unzoomed one, so the test can
        // tell a newly adopted fit from a zoom merely kept. The size of 95 exceeds the landscape
        // limit of 70 but fits the portrait limit of 110, hence the resize in the same frame.
        using var rig = new Rig();
        rig.Wheel(5);
        rig.Settle();
        Assert.True(rig.Size < 60);

        rig.Camera.orthographicSize = 95; // the match fits the board to a portrait window
        rig.World.Screen.Resize(720, 1280);
        rig.Host.Step();
        rig.Settle();

        Assert.Equal(95, rig.Controller.cameraStartOrthographicSize);
        Assert.Equal(95, rig.Size, 3);
    }

    [Fact]
    public void Back_in_the_menu_the_camera_control_switches_itself_off()
    {
        using var app = new AppWorld();
        var camera = app.World.CreateObject("Camera");
        camera.AddComponent<Camera>();
        var controller = camera.AddComponent<CameraController>();
        app.Manager.gameState = Game.App.GameManager.GameState.Running;
        app.Host.Step(2);
        Assert.True(controller.Enabled);

        // Two frames in Running have shown that the control stays on during a game; one frame in
        // Menu is enough to switch it off.
        app.Manager.gameState = Game.App.GameManager.GameState.Menu;
        app.Host.Step();

        Assert.False(controller.Enabled);
    }
}
