using BoardRally.Engine.Scenes;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Multiplayer.Links;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Ui;

namespace BoardRally.Game.App;

/// <summary>Sits in the menu scene and creates the application-wide object the first time the scene loads.</summary>
public sealed class Loader : Component
{
    public const string GAME_MANAGER_TEMPLATE = "App/GameManager";

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        if (GameManager.instance is { IsDestroyed: false }) return;
        if (!World.Templates.Has(GAME_MANAGER_TEMPLATE)) RegisterTemplate(World);
        World.Templates.Create(GAME_MANAGER_TEMPLATE);
    }

    /// <summary>
    /// The application-wide object: the services first, so the manager finds them on its object
    /// when it wakes, then the manager itself.
    /// </summary>
    public static void RegisterTemplate(World world) => world.Templates.Register(GAME_MANAGER_TEMPLATE, (w, parent) =>
    {
        var o = w.CreateObject("GameManager", parent);
        o.AddComponent<Analytics>();
        o.AddComponent<DialogManager>();
        o.AddComponent<ToastManager>();
        o.AddComponent<GameSettings>();
        o.AddComponent<MainThreadExecutor>();
        o.AddComponent<Ads.AdsManager>();
        o.AddComponent<MultiplayerManager>();
        o.AddComponent<GooglePlayGamesManager>();
        o.AddComponent<NotificationsManager>();
        o.AddComponent<ProfileNotices>();
        o.AddComponent<GameManager>();
        return o;
    });
}
