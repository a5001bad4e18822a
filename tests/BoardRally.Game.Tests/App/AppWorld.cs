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
    /// <param name="services">Runs on the new world before anything starts (platform services of its own).</param>
    public AppWorld(Action<World>? menuScene = null, bool realMenu = false, bool realMatches = false, Action<World>? services = null)
    {
        Profile = new ProfileWorld();
        this.menuScene = menuScene;
        this.realMenu = realMenu;
        this.realMatches = realMatches;
        this.services = services;
        Boot();
    }

    private readonly Action<World>? services;

    private readonly bool realMatches;

    private readonly Action<World>? menuScene;
    private readonly bool realMenu;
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
        services?.Invoke(World);
        Host = new HeadlessHost(World);
        World.Scenes.Register("Menu", w =>
        {
            SceneLoads++;
            if (realMenu) Game.Scenes.MenuScene.Build(w);
            else w.CreateObject("Loader").AddComponent<Loader>();
            menuScene?.Invoke(w);
        });
        if (realMatches) Game.Match.MatchScene.Register(World);
        else for (int b = 0; b < 4; b++) World.Scenes.Register("Board" + b, _ => { });
        if (!realMenu)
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

    public Menu Menu => World.FindComponent<Menu>()!;

    /// <summary>Presses and releases the pointer on the middle of a widget, as a player would.</summary>
    public void Click(Engine.Ui.Selectable widget)
    {
        Assert.True(widget.IsInteractable(), $"{widget.gameObject.Name} cannot be used");
        Engine.Ui.UiLayout.Rebuild(World); // where the layout groups put it this frame
        World.Input.Click(widget.rectTransform.ScreenRect.center);
        Host.Step(2);
    }

    public void PressBack()
    {
        World.Input.PressBack();
        Host.Step();
    }

    /// <summary>Answers the first-start questions: not in the EU.</summary>
    public void AnswerFirstStart()
    {
        var eu = Assert.IsType<EuUserDialog>(ActiveDialog);
        Click(eu.gameObject.FindDeep("No")!.GetComponent<Engine.Ui.Button>()!);
    }

    public void Dispose() => Profile.Dispose();
}
