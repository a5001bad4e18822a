using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Multiplayer.Links;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Multiplayer.Screens;

/// <summary>Leave the lobby? Everybody else is told.</summary>
public sealed class MultiplayerQuitMatchDialog : DialogWindow
{
    public Menu? mainMenu;
    public MultiplayerGameSetupScreen? multiplayerGameSetupScreen;
    public Text? message;

    public override void Show()
    {
        // Against the computer nobody is told anything: there is nobody.
        if (message != null)
            message.text = GameManager.instance is { simulation: true } ? "The quick match against the computer ends here." : "The others are told that you left.";
        base.Show();
    }

    public void Confirm()
    {
        Hide();
        Analytics.LogSelectContent("button", "multiplayer_quit_match");
        GameManager.instance?.QuitToMainMenu();
    }

    public static MultiplayerQuitMatchDialog Build(World w)
    {
        var f = DialogKit.Frame(w, null, "MultiplayerQuitMatchDialog", "Leave the game?", 120, 900);
        var text = DialogKit.BodyText(f, "The others are told that you left.");
        var d = f.root.AddComponent<MultiplayerQuitMatchDialog>();
        d.message = text;
        DialogKit.AddButton(f, "Stay", "Stay", Theme.ButtonStyle.Neutral, d.Hide);
        DialogKit.AddButton(f, "Leave", "Leave", Theme.ButtonStyle.Danger, d.Confirm);
        return d;
    }
}

/// <summary>Another player's game cannot play with this one.</summary>
public sealed class MultiplayerIncompatibleGameVersionDialog : DialogWindow
{
    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "MultiplayerIncompatibleGameVersionDialog", "Different versions", 170);
        DialogKit.BodyText(f, "Another player's BoardRally is too old to play with yours. Both need the same recent version.");
        var d = f.root.AddComponent<MultiplayerIncompatibleGameVersionDialog>();
        DialogKit.AddButton(f, "Close", "OK", Theme.ButtonStyle.Primary, d.Hide);
        return f.root;
    }
}

/// <summary>The first time the local network is allowed: what that means for the player.</summary>
public sealed class LocalNetworkDialog : DialogWindow
{
    public const string TEMPLATE = "Dialogs/LocalNetworkDialog";

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "LocalNetworkDialog", "Playing over the local network", 230, 1100);
        DialogKit.BodyText(f, "Other computers on this network can now see the games you host and join them. "
            + "Switch it off again to keep your games on this computer.", Theme.BODY - 2);
        var d = f.root.AddComponent<LocalNetworkDialog>();
        DialogKit.AddButton(f, "Close", "Got it", Theme.ButtonStyle.Primary, d.Hide);
        return f.root;
    }
}

/// <summary>Puts the nearby screens and dialogs into the menu scene and wires them to the menu and the main screen.</summary>
public static class NearbyMenu
{
    public static void RegisterTemplates(World world)
    {
        world.Templates.Register(DialogManager.MULTIPLAYER_INCOMPATIBLE_VERSION_DIALOG, MultiplayerIncompatibleGameVersionDialog.Build);
        world.Templates.Register(LocalNetworkDialog.TEMPLATE, LocalNetworkDialog.Build);
    }

    public static void Build(SceneObject canvas, Menu menu, MainScreen main)
    {
        var w = canvas.World;
        var setup = MultiplayerGameSetupScreen.Build(canvas, menu);
        var bluetooth = BluetoothMultiplayerScreen.Build(canvas, menu);
        var wifi = WifiP2pMultiplayerScreen.Build(canvas, menu);
        var quit = MultiplayerQuitMatchDialog.Build(w);
        quit.mainMenu = menu;
        quit.multiplayerGameSetupScreen = setup;
        menu.multiplayerGameSetupScreen = setup;
        menu.multiplayerQuitMatchDialog = quit;
        main.bluetoothMultiplayerScreen = bluetooth;
        main.wifiP2pMultiplayerScreen = wifi;
        main.infoDialog ??= InfoDialog.Build(w, null).GetComponent<InfoDialog>();
    }

    /// <summary>
    /// The direct-link entry of the main screen: the update check, then the link (made if there is none), which
    /// may be missing or switched off; the screen opens once the link is on.
    /// </summary>
    public static void OpenDirectLink(MainScreen main)
    {
        if (UpdateNecessary()) return;
        var mm = MultiplayerManager.instance;
        if (mm is null) return;
        if (MultiplayerManager.bluetooth is null) mm.InitBluetooth();
        var b = MultiplayerManager.bluetooth!;
        if (!b.isAvailable)
        {
            GameManager.toast?.Show(NearbyKit.DIRECT_LINK + " not available", ToastManager.DURATION_SHORT);
            return;
        }
        if (b.isEnabled) main.mainMenu?.ChangeScreen(main.bluetoothMultiplayerScreen);
        else b.RequestEnable();
    }

    /// <summary>The group-link entry: as the direct link, with Wi-Fi's own switch.</summary>
    public static void OpenGroupLink(MainScreen main)
    {
        if (UpdateNecessary()) return;
        var mm = MultiplayerManager.instance;
        if (mm is null) return;
        if (MultiplayerManager.wifiP2p is null) mm.InitWifiP2p();
        var w = MultiplayerManager.wifiP2p!;
        if (!w.p2pSupported)
        {
            GameManager.toast?.Show(NearbyKit.GROUP_LINK + " not available", ToastManager.DURATION_SHORT);
            return;
        }
        if (w.isEnabled) main.mainMenu?.ChangeScreen(main.wifiP2pMultiplayerScreen);
        else w.EnableWifi();
    }

    /// <summary>
    /// Lets go of links that are not in a match, so the next one is made with the network reach now chosen.
    /// </summary>
    public static void ForgetIdleLinks()
    {
        if (MultiplayerManager.instance is not { state: MultiplayerManager.State.StandBy }) return;
        MultiplayerManager.bluetooth?.Clear();
        MultiplayerManager.bluetooth = null;
        MultiplayerManager.wifiP2p?.Clear();
        MultiplayerManager.wifiP2p = null;
    }

    private static bool UpdateNecessary()
    {
        if (GameManager.instance is not { gameUpdateNecessary: true }) return false;
        GameManager.dialogManager?.CreateAndShowDialog(DialogManager.GAME_UPDATE_DIALOG);
        return true;
    }
}
