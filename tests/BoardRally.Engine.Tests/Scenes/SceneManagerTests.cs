/*
 * Checks that a scene asked for by name replaces the current one at the end of the frame, that
 * LoadSceneImmediately does so at once, and that unregistered scenes are refused. The tests
 * register builder callbacks with a TestWorld's scene manager; the order of registration gives
 * each scene its index.
 */
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Tests.Scenes;

public class SceneManagerTests
{
    private sealed class Marker : Component
    {
        public bool destroyed;
        protected override void OnDestroy() => destroyed = true;
    }

    [Fact]
    public void Scene_change_happens_at_the_end_of_the_frame_and_keeps_survivors()
    {
        var t = new TestWorld();
        var w = t.World;
        w.Scenes.Register("Menu", world => world.CreateObject("MenuRoot").AddComponent<Marker>());
        w.Scenes.Register("Board", world => world.CreateObject("BoardRoot"));
        w.Scenes.LoadSceneImmediately(0);
        var menuMarker = w.Find("MenuRoot")!.GetComponent<Marker>()!;
        var survivor = w.CreateObject("Manager");
        survivor.SurvivesSceneChange = true;

        w.Scenes.LoadScene("Board");
        // LoadScene has merely queued the change, so index 0 is still active until Step finishes
        // the frame.
        Assert.Equal(0, w.Scenes.ActiveSceneIndex);
        Assert.NotNull(w.Find("MenuRoot"));

        t.Step();
        Assert.Equal(1, w.Scenes.ActiveSceneIndex);
        Assert.Equal("Board", w.Scenes.ActiveSceneName);
        Assert.True(menuMarker.destroyed);
        Assert.Null(w.Find("MenuRoot"));
        Assert.NotNull(w.Find("BoardRoot"));
        Assert.Same(survivor, w.Find("Manager"));
    }

    [Fact]
    public void Unknown_scenes_are_refused()
    {
        var w = new TestWorld().World;
        w.Scenes.Register("Menu", _ => { });
        // Throws matches the exact type, so the ArgumentException expected for a bad name is not
        // met by its subclass ArgumentOutOfRangeException.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Scenes.LoadScene(3));
        Assert.Throws<ArgumentException>(() => w.Scenes.LoadScene("Nowhere"));
    }
}
