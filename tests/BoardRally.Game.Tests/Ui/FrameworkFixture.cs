/*
 * Builds the small world the dialog and screen tests run in, without the full application. The
 * constructor clears the game's statics, creates the world and its host, then publishes the dialog
 * and toast managers through GameManager. Tests add hidden screens or dialogs by name and drive
 * them through Dialogs and Host. As the statics are shared by the whole process, disposing clears
 * them again.
 */
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Game.App;
using BoardRally.Game.Tests.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Ui;

/// <summary>A world with a dialog manager published the way the manager publishes it, and plain screens and dialogs.</summary>
public sealed class FrameworkFixture : IDisposable
{
    public FrameworkFixture()
    {
        // Must come before the managers are published below, since it clears static state left by
        // an earlier test.
        GameStatics.Reset();
        Log = new MemoryLog();
        World = new World(new WorldServices { Log = Log });
        Host = new HeadlessHost(World);
        var services = World.CreateObject("Services");
        // Keeps both managers alive when a test loads another scene.
        services.SurvivesSceneChange = true;
        Dialogs = services.AddComponent<DialogManager>();
        GameManager.dialogManager = Dialogs;
        Toasts = services.AddComponent<ToastManager>();
        GameManager.toast = Toasts;
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLog Log { get; }
    public DialogManager Dialogs { get; }
    public ToastManager Toasts { get; }

    /// <summary>
    /// The object is inactive before the component arrives, so the screen starts hidden and its
    /// first Show is a real change.
    /// </summary>
    public T Screen<T>(string name) where T : MenuScreen, new()
    {
        var o = World.CreateObject(name);
        o.SetActive(false);
        return o.AddComponent<T>();
    }

    public TestDialog Dialog(string name, bool ignoreBack = false)
    {
        var o = World.CreateObject(name);
        o.SetActive(false);
        var d = o.AddComponent<TestDialog>();
        d.ignoreBackPressed = ignoreBack;
        return d;
    }

    public void Dispose() => GameStatics.Reset();
}

public sealed class TestScreen : MenuScreen
{
    /// <summary>
    /// Calls are counted before the base method runs, so repeated calls count even when they change
    /// nothing.
    /// </summary>
    public int shown, hidden;
    public override void Show() { shown++; base.Show(); }
    public override void Hide() { hidden++; base.Hide(); }
    public bool visible => gameObject.ActiveSelf;
}

public sealed class TestDialog : DialogWindow
{
    public int hidden;
    public override void Hide() { hidden++; base.Hide(); }
    public bool visible => gameObject.ActiveSelf;
}
