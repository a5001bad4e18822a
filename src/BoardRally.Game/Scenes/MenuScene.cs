using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Scenes;

/// <summary>Scene 0: the loader of the application-wide object, the background, the menu screens and their dialogs.</summary>
public static class MenuScene
{
    public const string NAME = "Menu";

    public static int Register(World world) => world.Scenes.Register(NAME, Build);

    public static void Build(World w)
    {
        MenuDialogTemplates.Register(w);
        Cosmetics.CosmeticsMenu.RegisterTemplates(w);
        Multiplayer.Screens.NearbyMenu.RegisterTemplates(w);
        // First, so the manager and its services exist before anything in the scene wakes.
        w.CreateObject("Loader").AddComponent<Loader>();

        var camera = w.CreateObject("Main Camera").AddComponent<Camera>();
        camera.transform.LocalPosition = new Vector3(0, 0, -50);
        camera.backgroundColor = Theme.BackgroundBottom;

        var canvas = w.CreateObject("MenuCanvas");
        UiKit.AddScreenCanvas(canvas, Theme.SORT_MENU);
        var menu = canvas.AddComponent<Menu>();

        var background = UiKit.Box(canvas, "Background", Color.white);
        background.sprite = Art.Background;
        background.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 1000), Vector2.Zero);
        menu.backgroundImage = background.rectTransform;

        var main = MainScreen.Build(canvas);
        var options = OptionsScreen.Build(canvas, menu);
        var profile = ProfileScreen.Build(canvas, menu);
        // In its place among the screens, under the ones built after it.
        menu.BuildSetupScreenWith(() =>
        {
            var setup = GameSetupScreen.Build(canvas, menu);
            setup.gameObject.SetSiblingIndex(profile.gameObject.SiblingIndex + 1);
            return setup;
        });
        main.mainMenu = menu;
        main.optionsScreen = options;
        main.profileScreen = profile;
        profile.mainScreen = main;
        profile.replaysScreen = Replays.ReplaysScreen.Build(canvas, menu);
        profile.replaysScreen.watch = Replays.ReplayLauncher.Watch;
        canvas.AddComponent<Replays.ReplayAtStart.Opener>();
        menu.mainScreen = main;
        menu.optionsScreen = options;
        menu.profileScreen = profile;
        menu.quitGameDialog = QuitGameDialog.Build(w, null);
        Multiplayer.Screens.NearbyMenu.Build(canvas, menu, main);
        Multiplayer.Screens.GPGMultiplayerScreen.AddTo(canvas, menu, main);
        // Last, so the coin counter is drawn over every screen.
        Cosmetics.CosmeticsMenu.Build(w, menu, canvas);
    }
}
