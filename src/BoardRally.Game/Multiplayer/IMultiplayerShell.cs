namespace BoardRally.Game.Multiplayer;

/// <summary>
/// What the multiplayer side asks of the rest of the application: toasts, dialogs, scene changes and the
/// running match. The application wires its managers in; until then <see cref="MultiplayerShell"/> only
/// leaves the match where the game would quit to the main menu, and logs the rest.
/// </summary>
public interface IMultiplayerShell
{
    /// <summary>The application is in the background. Read on the link libraries' threads.</summary>
    bool isApplicationPaused { get; }

    /// <summary>Whether the current match is the simulated online one.</summary>
    bool isSimulation { get; }

    void ShowToast(string text, float duration);
    void QuitToMainMenu();
    void HideAllDialogs();
    void LoadGameScene();
    void ShowConnectionProblemDialog();
    void ShowGamePauseDialog();
    void ShowGameUpdateDialog();
    void ShowIncompatibleGameVersionDialog();

    /// <summary>Everyone has loaded the match scene: the match controller starts the match.</summary>
    void StartMatchGame();
    /// <summary>A throw, a move and a pass from the participant playing <paramref name="playerId"/> (the sender's own seat).</summary>
    void MultiplayerSetDice(int playerId, int points);
    void MultiplayerMovePiece(int playerId, int pieceId, int movePossibilityType);
    void MultiplayerPassTurn(int playerId);
}

/// <summary>
/// The stand-in used while no application is wired: quitting leaves the match, the match's messages go to the
/// running match (<see cref="MatchLink"/>), everything else is logged.
/// </summary>
public class MultiplayerShell : IMultiplayerShell
{
    public const float DURATION_SHORT = 3.5f;
    public const float DURATION_LONG = 2f;

    public virtual bool isApplicationPaused => false;
    public virtual bool isSimulation => false;

    protected static void Note(string what) => MultiplayerManager.instance?.World.Log.Info("multiplayer: " + what);

    public virtual void ShowToast(string text, float duration) => Note($"toast '{text}'");

    /// <summary>The multiplayer part of returning to the menu: say goodbye and leave the match.</summary>
    public virtual void QuitToMainMenu()
    {
        Note("quit to the main menu");
        MultiplayerManager.instance?.QuitMatch();
    }

    public virtual void HideAllDialogs() { }
    public virtual void LoadGameScene() => Note("load the match scene");
    public virtual void ShowConnectionProblemDialog() => Note("connection problem");
    public virtual void ShowGamePauseDialog() => Note("game pause");
    public virtual void ShowGameUpdateDialog() => Note("game update necessary");
    public virtual void ShowIncompatibleGameVersionDialog() => Note("game incompatible");
    public virtual void StartMatchGame()
    {
        if (MatchLink.current is { } link) link.StartMatch();
        else Note("start the match");
    }

    public virtual void MultiplayerSetDice(int playerId, int points)
    {
        if (MatchLink.current is { } link) link.Receive(MatchLink.Kind.Throw, playerId, points, 0);
        else Note($"dice {points} from seat {playerId} outside a match");
    }

    public virtual void MultiplayerMovePiece(int playerId, int pieceId, int movePossibilityType)
    {
        if (MatchLink.current is { } link) link.Receive(MatchLink.Kind.Move, playerId, pieceId, movePossibilityType);
        else Note($"move {playerId}/{pieceId}/{movePossibilityType} outside a match");
    }

    public virtual void MultiplayerPassTurn(int playerId)
    {
        if (MatchLink.current is { } link) link.Receive(MatchLink.Kind.Pass, playerId, 0, 0);
        else Note($"pass from seat {playerId} outside a match");
    }
}
