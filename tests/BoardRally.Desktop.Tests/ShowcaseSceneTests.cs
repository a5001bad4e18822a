/*
 * Runs the showcase scene without a window and checks its layout, its response to input and what
 * its widgets change. Each test gets a fresh world from Start, sends it clicks, keys or a widget
 * value, steps the host so that the scene can react, and then reads components back. Widgets are
 * looked up by name below "Canvas", the board and the die by path below "Stage", so renaming a
 * scene object breaks the tests that use it. Positions are computed from the running layout and
 * camera instead of being written down as pixels.
 */
using System.Numerics;
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Scenes;

namespace BoardRally.Desktop.Tests;

/// <summary>The showcase run headless: its layout and what its widgets do.</summary>
public class ShowcaseSceneTests
{
    /// <summary>
    /// The fixed seed makes throws repeatable from run to run; tests that depend on chance pass
    /// their own.
    /// </summary>
    private static (World World, HeadlessHost Host) Start(int width = 1280, int height = 720, int seed = 5)
    {
        var world = new World(new WorldServices { Random = new RandomSource(seed), Log = new MemoryLog() });
        // The size is set and the UI system installed before the scene loads, so the scene is
        // built for the window under test. The two frames at the end let Start and the first
        // updates run before a test looks at anything.
        world.Screen.Resize(width, height);
        UiSystem.Install(world);
        ShowcaseScene.Register(world);
        world.Scenes.LoadSceneImmediately(0);
        var host = new HeadlessHost(world);
        host.Step(2);
        return (world, host);
    }

    /// <summary>
    /// Sends the click to the middle of the widget's screen rectangle instead of calling its
    /// handler, so the input path is tested too. It needs a widget that is laid out already, and
    /// steps two frames so that the effect is there on return.
    /// </summary>
    private static void Click(HeadlessHost host, string widget)
    {
        var rt = host.World.Find("Canvas")!.FindDeep(widget)!.GetComponent<RectTransform>()!;
        host.World.Input.Click(rt.ScreenRect.center);
        host.Step(2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    public void Every_widget_is_inside_the_window_and_clear_of_the_stage(int width, int height)
    {
        // A square window counts as landscape here: 1000x1000 has its stage at x from 500 to 1000.
        // Screen y grows upwards, so the portrait stage starts at height / 2.
        var (world, _) = Start(width, height);
        var window = new Rect(0, 0, width, height);
        // The stage: the right half of a landscape window, the top half of a portrait one.
        var stage = width >= height ? new Rect(width / 2f, 0, width / 2f, height) : new Rect(0, height / 2f, width, height / 2f);
        var medals = world.Find("Canvas")!.FindDeep("Medals")!;
        foreach (var g in world.FindComponents<Graphic>())
        {
            // The panel is exempt from the checks, and so is what lies below "Medals"; the
            // "Medals" object itself is still checked, because the strict test starts at the
            // parent.
            if (g.gameObject.Name == "Panel" || IsInside(g.gameObject, medals, strictly: true)) continue;
            var r = g.rectTransform.ScreenRect;
            string what = $"{g.gameObject.Name} at {r} in {width}x{height}";
            // Half a pixel of slack absorbs rounding in the layout.
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f, what + " leaves the window");
            Assert.True(r.Intersect(stage).IsEmpty, what + " covers the stage");
            // A rectangle of zero size inside the window would pass the bounds check above, so it
            // is caught here.
            Assert.False(window.Intersect(r).IsEmpty, what + " is empty");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(800, 1000)]
    [InlineData(1000, 1000)]
    [InlineData(1600, 600)]
    public void The_board_stays_in_the_stage_and_the_sparks_in_the_window(int width, int height)
    {
        var (world, host) = Start(width, height);
        var camera = Camera.main(world)!;
        var stage = width >= height ? new Rect(width / 2f, 0, width / 2f, height) : new Rect(0, height / 2f, width, height / 2f);
        // Projects a world point to the screen and requires it to lie in the stage; depth is
        // ignored.
        void Inside(Vector3 point, string what)
        {
            var p = camera.WorldToScreenPoint(point);
            Assert.True(stage.Contains(new Vector2(p.X, p.Y)), $"{what} at {p} is outside the stage {stage} in {width}x{height}");
        }
        var board = world.Find("Stage/Board")!;
        // Mesh vertices are in the board's own space and need its transform before the camera can
        // project them.
        foreach (var v in board.GetComponent<ShapeRenderer>()!.mesh!.vertices) Inside(board.Transform.TransformPoint(v), "board corner");
        // Sparks may fall behind the panel, which hides them, but never fly out of the window's sides or top.
        var burst = world.FindComponent<ParticleEffect>()!;
        // Stepping one frame at a time checks the sparks along their whole flight, not just where
        // they end after 150 frames.
        for (int frame = 0; frame < 150; frame++)
        {
            host.Step(1);
            foreach (var spark in burst.Particles)
            {
                var p = camera.WorldToScreenPoint(spark.position);
                Assert.True(p.X >= 0 && p.X <= width && p.Y <= height, $"a spark at {p} (frame {frame}) left the {width}x{height} window");
            }
        }
    }

    /// <summary>
    /// Walks up the parents until it meets the ancestor or runs out at a root. With strictly set,
    /// the ancestor does not count as inside itself.
    /// </summary>
    private static bool IsInside(SceneObject o, SceneObject ancestor, bool strictly)
    {
        for (var p = strictly ? o.Parent : o; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Pawn and toggles are compared as one tuple, so a click that changes one side without the
    /// other fails. The order red, then blue through the pawn, makes each click a real change.
    /// </summary>
    [Fact]
    public void The_pawn_toggles_and_a_click_on_the_pawn_agree()
    {
        var (world, host) = Start();
        var pawn = world.FindComponent<PawnPaint>()!;
        var blue = world.Find("Canvas")!.FindDeep("Blue Pawn")!.GetComponent<Toggle>()!;
        var red = world.Find("Canvas")!.FindDeep("Red Pawn")!.GetComponent<Toggle>()!;

        Click(host, "Blue Pawn");
        Assert.Equal((true, true, false), (pawn.IsBlue, blue.isOn, red.isOn));
        Click(host, "Red Pawn");
        Assert.Equal((false, false, true), (pawn.IsBlue, blue.isOn, red.isOn));

        // A click on the pawn itself, through the camera: the toggles follow.
        var camera = Camera.main(world)!;
        // Projecting the pawn's position gives the pixel to click, wherever the layout has put the
        // pawn.
        var at = camera.WorldToScreenPoint(pawn.transform.Position);
        world.Input.Click(new Vector2(at.X, at.Y));
        host.Step(2);
        Assert.Equal((true, true, false), (pawn.IsBlue, blue.isOn, red.isOn));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Rolling_turns_the_thrown_face_to_the_camera(int seed)
    {
        var (world, host) = Start(seed: seed);
        var die = world.Find("Stage/Die")!;
        Click(host, "Roll Button");
        var said = world.Find("Canvas")!.FindDeep("Rolled")!.GetComponent<Text>()!.text;
        // The number stands between the first tag's end and the next tag's start: for a text such
        // as "<b>4</b>", the first split gives "4</b" and the second "4".
        int points = int.Parse(said.Split('>')[1].Split('<')[0]);
        Assert.InRange(points, 1, 6);
        // The face most turned towards the camera (looking along +z) is the thrown one.
        int front = Enumerable.Range(1, 6).MinBy(p => Vector3.Transform(ShowcaseScene.FaceNormal(p), die.Transform.Rotation).Z);
        Assert.Equal(points, front);
    }

    [Fact]
    public void Choosing_a_board_recolours_its_dark_cells_only()
    {
        var (world, host) = Start();
        var board = world.Find("Stage/Board")!.GetComponent<ShapeRenderer>()!.mesh!;
        // The version is read before the choice, because the mesh is changed in place and only a
        // higher number shows that it was marked as changed.
        int version = board.Version;
        world.Find("Canvas")!.FindDeep("Board")!.GetComponent<Dropdown>()!.value = 3;
        host.Step(1);
        Assert.True(board.Version > version, "the board mesh was not marked changed");
        // Exactly two colours means that no dark cell was missed: a partly recoloured board would
        // hold three.
        Assert.Equal(2, board.colors!.Distinct().Count());
        Assert.Contains(ShowcaseScene.BOARD_LIGHT, board.colors!);
        Assert.DoesNotContain(new Color(0.36f, 0.55f, 0.42f), board.colors!);
    }

    [Fact]
    public void A_typed_name_is_greeted_as_typed()
    {
        var (world, host) = Start();
        // The click gives the field the focus, so it must come before the typing; Enter then
        // submits the name.
        Click(host, "Name Field");
        world.Input.TypeText("<b>Ann</b> the very long name");
        host.Step(1);
        world.Input.PressKey("Enter");
        host.Step(1);
        var hello = world.Find("Canvas")!.FindDeep("Greeting")!.GetComponent<Text>()!;
        // The tags count as ordinary characters: "<b>Ann</b>" takes 10 of the 16, which leaves "
        // the v".
        Assert.Equal("Hello, <b>Ann</b> the v!", hello.text); // 16 characters at most
        Assert.False(hello.richText);
    }
}
