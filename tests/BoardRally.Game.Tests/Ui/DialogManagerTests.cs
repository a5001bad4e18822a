/*
 * Pins down how the dialog manager keeps its stack of open dialogs: which one is active, what Back
 * uncovers and what happens when dialogs are hidden or destroyed out of order. Most tests show
 * plain test dialogs from the fixture and look at their visibility together with activeDialog and
 * openDialogs. The last two create dialogs from registered templates, because destruction on close
 * and survival of a scene change concern dialogs the manager creates itself.
 */
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Ui;

public class DialogManagerTests
{
    [Fact]
    public void Back_closes_the_top_dialog_and_uncovers_the_one_beneath()
    {
        using var f = new FrameworkFixture();
        var a = f.Dialog("A");
        var b = f.Dialog("B");
        f.Dialogs.ShowDialog(a);
        f.Dialogs.ShowDialog(b);

        f.Dialogs.Back();
        Assert.False(b.visible);
        Assert.Same(a, f.Dialogs.activeDialog);

        f.Dialogs.Back();
        Assert.False(a.visible);
        Assert.False(f.Dialogs.isActiveDialog);
    }

    [Fact]
    public void A_dialog_closed_from_code_under_another_never_comes_back()
    {
        using var f = new FrameworkFixture();
        var a = f.Dialog("A");
        var b = f.Dialog("B");
        f.Dialogs.ShowDialog(a);
        f.Dialogs.ShowDialog(b);

        // Hides the covered dialog directly, without going through the manager. Its entry must
        // still leave the stack, or Back would uncover it after closing B.
        a.Hide();
        f.Dialogs.Back();

        Assert.False(b.visible);
        Assert.Null(f.Dialogs.activeDialog);
        Assert.Empty(f.Dialogs.openDialogs);
    }

    [Fact]
    public void A_dialog_that_ignores_back_stays_open()
    {
        using var f = new FrameworkFixture();
        var privacy = f.Dialog("Privacy", ignoreBack: true);
        f.Dialogs.ShowDialog(privacy);

        f.Dialogs.Back();

        Assert.True(privacy.visible);
        Assert.Same(privacy, f.Dialogs.activeDialog);
    }

    [Fact]
    public void Hide_all_hides_every_open_dialog()
    {
        using var f = new FrameworkFixture();
        var dialogs = new[] { f.Dialog("A"), f.Dialog("B"), f.Dialog("C") };
        foreach (var d in dialogs) f.Dialogs.ShowDialog(d);

        f.Dialogs.HideAllDialogs();

        Assert.All(dialogs, d => Assert.False(d.visible));
        // Exactly one Hide call per dialog: closing one must neither skip its neighbour in the
        // stack nor hide it twice.
        Assert.All(dialogs, d => Assert.Equal(1, d.hidden));
        Assert.False(f.Dialogs.isActiveDialog);
        Assert.Empty(f.Dialogs.openDialogs);
    }

    [Fact]
    public void Showing_the_current_dialog_again_changes_nothing()
    {
        using var f = new FrameworkFixture();
        var a = f.Dialog("A");
        f.Dialogs.ShowDialog(a);
        f.Dialogs.ShowDialog(a);

        // One Back has to empty the stack. A second entry for the same dialog would leave it
        // active here.
        f.Dialogs.Back();

        Assert.False(f.Dialogs.isActiveDialog);
    }

    /// <summary>
    /// The path serves as both the template key and the object's name. The object is switched off
    /// before the component is added, so a new dialog stays hidden until the manager shows it.
    /// </summary>
    private static void RegisterDialogTemplate(FrameworkFixture f, string path) =>
        f.World.Templates.Register(path, (w, parent) =>
        {
            var o = w.CreateObject(path, parent);
            o.SetActive(false);
            o.AddComponent<TestDialog>();
            return o;
        });

    [Fact]
    public void A_dialog_made_for_one_use_is_destroyed_when_it_closes()
    {
        using var f = new FrameworkFixture();
        RegisterDialogTemplate(f, "Dialogs/Test");

        var d = f.Dialogs.CreateAndShowDialog("Dialogs/Test")!;
        Assert.NotNull(d);
        Assert.Null(f.Dialogs.CreateAndShowDialog("Dialogs/Test")); // the same kind is already on top
        f.Dialogs.Back();
        // Destruction is checked only after a full frame has run.
        f.Host.Step();

        Assert.True(d.gameObject.IsDestroyed);
        Assert.False(f.Dialogs.isActiveDialog);
    }

    [Fact]
    public void A_permanent_dialog_survives_a_scene_change_and_an_ordinary_one_does_not()
    {
        using var f = new FrameworkFixture();
        f.World.Scenes.Register("one", _ => { });
        f.World.Scenes.Register("two", _ => { });
        // A current scene must exist before the dialogs are created, so that loading scene 1
        // really leaves one behind.
        f.World.Scenes.LoadSceneImmediately(0);
        RegisterDialogTemplate(f, "Dialogs/Feedback");
        RegisterDialogTemplate(f, "Dialogs/Info");

        var ordinary = f.Dialogs.CreateAndShowDialog("Dialogs/Info")!;
        // Shown second, so it lies on top of the ordinary dialog. After the scene change the stack
        // must drop the lower entry and keep this one active.
        var permanent = f.Dialogs.CreateAndShowDialog("Dialogs/Feedback", permanent: true)!;
        f.World.Scenes.LoadScene(1);
        f.Host.Step();

        Assert.True(ordinary.gameObject.IsDestroyed);
        Assert.False(permanent.gameObject.IsDestroyed);
        Assert.True(permanent.isShown);
        Assert.Same(permanent, f.Dialogs.activeDialog);
        Assert.Equal([permanent], f.Dialogs.openDialogs);

        f.Dialogs.Back();
        Assert.False(f.Dialogs.isActiveDialog); // the destroyed one is not uncovered
    }
}
