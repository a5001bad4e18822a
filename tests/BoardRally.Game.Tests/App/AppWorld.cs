using BoardRally.Engine.Hosting;
using BoardRally.Engine.Scenes;
using BoardRally.Game.App;
using BoardRally.Game.Tests.Profile;
using BoardRally.Game.Tests.Ui;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.App;

/// <summary>
/// A run of the game without a window: a menu scene holding the loader, one empty match scene per board,
/// plain dialogs behind the dialog templates, on a profile file of its own.
/// </summary>
public sealed class AppWorld : IDisposable
{
    public AppWorld(Action<World>? menuScene = null)
    {
        Profile = new ProfileWorld();
        this.menuScene = menuScene;
        Boot();
    }

    private readonly Action<World>? menuScene;
    public ProfileWorld Profile { get; }
    public World World => Profile.World;
    public HeadlessHost Host { get; private set; } = null!;
    public GameManager Manager => GameManager.instance!;
    public int SceneLoads { get; private set; }

    public static readonly string[] DialogTemplates =
    [
        DialogManager.EU_USER_DIALOG, DialogManager.PRIVACY_POLICY_DIALOG, DialogManager.FEEDBACK_DIALOG,
    ];

    /// <summary>Starts the process again on the same profile file.</summary>
    public void Restart()
    {
        Profile.Open();
        Boot();
    }

    private void Boot()
    {
        Host = new HeadlessHost(World);
        World.Scenes.Register("Menu", w =>
        {
            SceneLoads++;
            w.CreateObject("Loader").AddComponent<Loader>();
            menuScene?.Invoke(w);
        });
        for (int b = 0; b < 4; b++) World.Scenes.Register("Board" + b, _ => { });
        foreach (var path in DialogTemplates)
            World.Templates.Register(path, (w, parent) =>
            {
                var o = w.CreateObject(path, parent);
                o.SetActive(false);
                o.AddComponent<TestDialog>();
                return o;
            });
        World.Scenes.LoadSceneImmediately(0);
        Host.Step();
    }

    public DialogWindow? ActiveDialog => GameManager.dialogManager?.activeDialog as DialogWindow;

    public void Dispose() => Profile.Dispose();
}
