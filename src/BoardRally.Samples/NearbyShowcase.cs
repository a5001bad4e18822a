/*
 * Shows the multiplayer screens and dialogs with invented participants on top of the real menu
 * scene. Register builds that scene and adds this component; Update counts down a few frames,
 * opens page 0 and then moves on at a left press. ShowPage hides the dialogs and clears the shared
 * MultiplayerManager, then opens the screen or dialog for its index. Players fills the manager for
 * the pages that show participants.
 */
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Multiplayer.Screens;
using BoardRally.Game.Scenes;
using BoardRally.Game.Ui;
using static BoardRally.Game.Multiplayer.MultiplayerMessage;

namespace BoardRally.Samples;

/// <summary>
/// A scene for looking at every nearby screen and dialog by eye, filled with made-up devices and players:
/// the real menu, and one page after another, the next at each press of the left button anywhere.
/// </summary>
public sealed class NearbyShowcase : Component
{
    public const string SCENE_NAME = "NearbyShowcase";
    /// <summary>
    /// The position of a name is its page number: ShowPage switches on the same 0 to 14, and the
    /// length decides where clicking wraps round. A page added here needs a case at the same index.
    /// </summary>
    public static readonly string[] PAGES =
    [
        "direct: make visible", "direct: host", "direct: scan", "direct: client", "group: creating the group",
        "group: nothing found", "group: problem", "group: restart", "set-up: six players", "set-up: leave?",
        "different versions", "local network", "match: waiting for a pause", "match: connection problem", "match: loading",
    ];

    private int page = -1;
    private int wait = 3;

    public static int Register(World world) => world.Scenes.Register(SCENE_NAME, w =>
    {
        MenuScene.Build(w);
        w.CreateObject("NearbyShowcase").AddComponent<NearbyShowcase>();
    });

    /// <summary>
    /// With wait at 3, the first two calls only count down and the third shows page 0; presses
    /// before that are ignored. After page 14, 15 % 15 leads back to 0.
    /// </summary>
    protected override void Update()
    {
        // The menu and the application object need a few frames to be up.
        if (wait > 0 && --wait == 0) ShowPage(0);
        else if (wait == 0 && World.Input.GetMouseButtonDown(0)) ShowPage((page + 1) % PAGES.Length);
    }

    /// <summary>
    /// Needs the menu and both managers to exist. An index outside 0 to 14 matches no case and
    /// throws at the final log line, after the reset has been done.
    /// </summary>
    public void ShowPage(int index)
    {
        // Ends the countdown, so page 0 doesn't replace a page opened by a direct call in the
        // first frames.
        wait = 0;
        page = index;
        var menu = World.FindComponent<Menu>()!;
        var mm = MultiplayerManager.instance!;
        GameManager.dialogManager?.HideAllDialogs();
        mm.Clear();
        mm.technology = MultiplayerManager.Technology.GooglePlayGames; // nothing goes out
        menu.ShowMainScreen();
        var main = menu.mainScreen!;
        var direct = (BluetoothMultiplayerScreen)main.bluetoothMultiplayerScreen!;
        var group = (WifiP2pMultiplayerScreen)main.wifiP2pMultiplayerScreen!;
        var dm = GameManager.dialogManager!;
        switch (page)
        {
            case 0:
                menu.ChangeScreen(direct);
                dm.ShowDialog(direct.discoverabilityDialog);
                break;
            case 1:
                menu.ChangeScreen(direct);
                mm.technology = MultiplayerManager.Technology.GooglePlayGames;
                dm.ShowDialog(direct.hostDialog);
                // One of each case: Bob has sent no data yet, Cleo reports another version and
                // Dmitri the running one.
                Players(mm, 3, versions: ["", "0.9", ParticipantMessage.runningAppVersion]);
                break;
            case 2:
                menu.ChangeScreen(direct);
                dm.ShowDialog(direct.scanDialog);
                var scan = direct.scanDialog!;
                scan.OnScanStart();
                scan.OnPairedDeviceQueried("study-pc", 0);
                scan.OnDeviceFound("kitchen-laptop", 0);
                scan.OnDeviceFound("Grandpa's computer", 1);
                // Takes the second child of foundDevices, so the devices have to be reported
                // first.
                scan.ConnectToDevice(scan.foundDevices!.gameObject.GetChild(1).GetComponent<Button>()!, "02:00:00:00:00:0F");
                break;
            case 3:
                menu.ChangeScreen(direct);
                dm.ShowDialog(direct.clientDialog);
                Players(mm, 2, versions: [ParticipantMessage.runningAppVersion, ""]);
                break;
            case 4:
                menu.ChangeScreen(group);
                dm.ShowDialog(group.hostDialog);
                break;
            case 5:
                menu.ChangeScreen(group);
                dm.ShowDialog(group.scanDialog);
                // Starting and ending a scan with no device reported in between gives the empty
                // result this page is about.
                group.scanDialog!.OnScanStart();
                group.scanDialog.OnScanEnd();
                break;
            case 6:
                menu.ChangeScreen(group);
                dm.ShowDialog(group.problemDialog);
                break;
            case 7:
                main.infoDialog!.SetText("Stopping the group link...");
                dm.ShowDialog(main.infoDialog);
                break;
            case 8:
            case 9:
                mm.role = MultiplayerManager.Role.Server;
                Players(mm, 5, versions: []);
                // Ids end in 1 and the index, so this is index 1, Cleo. The lookup works only
                // after Players has run.
                mm.GetParticipant("02:00:00:00:00:11")!.readyToStartGame = true;
                menu.ChangeScreen(menu.multiplayerGameSetupScreen);
                if (page == 9) dm.ShowDialog(menu.multiplayerQuitMatchDialog);
                break;
            case 10:
                dm.CreateAndShowDialog(DialogManager.MULTIPLAYER_INCOMPATIBLE_VERSION_DIALOG);
                break;
            case 11:
                dm.CreateAndShowDialog(LocalNetworkDialog.TEMPLATE);
                break;
            case 12:
                mm.role = MultiplayerManager.Role.Server;
                mm.state = MultiplayerManager.State.InMatch;
                Players(mm, 3, versions: []);
                // Zip stops after two pairs: the first participant asks for a pause with 2
                // remaining, the second with 0, and a third is left alone.
                foreach (var (p, left) in mm.connectedParticipants.Take(2).Zip([2, 0])) (p.requestedGamePause, p.gamePauseRemaining) = (true, left);
                dm.CreateAndShowDialog(DialogManager.MULTIPLAYER_GAME_PAUSE_DIALOG);
                break;
            case 13:
                mm.role = MultiplayerManager.Role.Server;
                Players(mm, 5, versions: []);
                foreach (var p in mm.connectedParticipants.Skip(1)) p.notResponding = true;
                dm.CreateAndShowDialog(DialogManager.MULTIPLAYER_CONNECTION_PROBLEM_DIALOG);
                break;
            case 14:
                dm.CreateAndShowDialog(DialogManager.MULTIPLAYER_GAME_LOADING_DIALOG);
                break;
        }
        World.Log.Info("nearby showcase: " + PAGES[page]);
    }

    /// <summary>
    /// Paired by index with COLORS; both hold five entries, so Players can add at most five others.
    /// </summary>
    private static readonly string[] NAMES = ["Bob", "Cleo", "Dmitri", "Esther", "Fatima"];
    private static readonly int[] COLORS = [15, 57, 33, 46, 28];

    // The local player and some others, as a lobby would make them.
    private static void Players(MultiplayerManager mm, int count, string[] versions)
    {
        mm.CreateMyParticipant("02:00:00:00:00:01", "Alice");
        for (int i = 0; i < count; i++)
        {
            var id = "02:00:00:00:00:1" + i;
            mm.HandleParticipantConnected(id, "pc-" + NAMES[i].ToLowerInvariant());
            // Participants beyond the end of versions get the running version, so an empty array
            // gives it to all of them. An empty string instead leaves that participant connected
            // without data.
            var version = i < versions.Length ? versions[i] : ParticipantMessage.runningAppVersion;
            if (version.Length == 0) continue; // still on its way
            // Values vary with the index to make the rows differ: index 2 gets 33, "1_2" and 3 + 7
            // * 2 = 17.
            var data = new ParticipantMessage(MultiplayerCommunication.MESSAGE_TYPE_PARTICIPANT_DATA, NAMES[i], COLORS[i], "1_" + i, i, i % 5, 5000, 3 + 7 * i, i, true, false)
            {
                appVersion = version,
                platform = ParticipantMessage.runningPlatform,
            };
            mm.SetParticipantData(mm.GetParticipant(id)!, data);
        }
    }
}
