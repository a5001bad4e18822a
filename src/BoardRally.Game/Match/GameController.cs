using System.Collections;
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Game.Ai;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Dice;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Multiplayer.Screens;
using BoardRally.Game.Presentation;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Match;

/// <summary>
/// Runs one match: seats people and computers, starts the match, throws, decides after every throw
/// whether the seat moves, throws again or loses the turn, and passes the turn round the board.
/// Moves and captures live in GameController.Moves.cs, input in .Input.cs, the end in .End.cs.
/// </summary>
public sealed partial class GameController : Component, IPieceHost, IDiceHost, IMatchRules, IAiMatch
{
    public const int AUDIO_DICE_THROW = 0;
    public const int AUDIO_PIECE_MOVE = 1;
    public const int AUDIO_PIECE_RETURN = 2;
    public const int AUDIO_PIECE_FINISH = 3;
    public const int AUDIO_PLAYER_WIN = 4;
    public const float PIECE_MOVE_DURATION = 0.2f;
    public const float FAST_PIECE_MOVE_DURATION = 0.05f;
    public const float ROUND_TIME_LIMIT = 20f;
    public const float CLIENT_ROUND_TIME_LIMIT = 21f;
    public const float DICE_HIDE_DELAY = 0.7f;
    public const float AFTER_THROW_PAUSE = 1.0f;
    public const float FAST_AFTER_THROW_PAUSE = 0.6f;

    public static GameController? instance;
    public static event Action? OnGameStarted;

    // Scene references (filled by the board scene).
    public Camera? mainCamera;
    public Board board = null!;
    public SceneObject? backgroundImage;
    public Player[] players = [];
    public Sprite?[] playersMedal = [];
    public string[] mDiceThrowClip = ["dice"];
    public string[] mPieceMoveClip = ["move"];
    public string mPieceReturnClip = "capture";
    public string mPieceFinishClip = "finish";
    public string mPlayerWinClip = "win";
    public SceneObject? possibleMoveAnimationObjects;
    public RingPool? ringPool;
    public SceneObject? endGameButton;
    public SceneObject? passTurnButton;
    public FireworkSpawner? mFireworkSpawner;

    // The turn itself (whose turn, throw or move, the roll and its spent dice, the bonus counters, who plays) is
    // the model's (match). What is kept here is what the screen shows of it and what it offers now.
    public bool ignoreInput = true;
    public int playersCount;
    public int aiCount;

    /// <summary>
    /// The seat the screen shows on turn (its glow, its dice). It takes the model's seat on turn once what came
    /// before is shown: a move has landed, the pause after a throw that handed the turn on is over.
    /// </summary>
    public Player? currentPlayer { get; set; }

    // What the screen offers the seat it shows on turn: a person's throw (the dice answer a click) or move (the
    // pieces do), the computer's throw or move (its thinking step acts on it). Cleared while a move or a
    // throw that passed the turn is still being shown.
    public bool throwEnabled;
    public bool moveEnabled;
    public bool aiThrowEnabled;
    public bool aiMoveEnabled;
    public bool possibleMoveAnimationActive;

    // The bonus-throw counters of the turn, as the model keeps them.
    public bool diceAnotherTurn => match?.diceAnotherTurn ?? false;
    public bool pieceCaptureAnotherTurn => match?.pieceCaptureAnotherTurn ?? false;
    public int diceThrowAttempt => match?.diceThrowAttempt ?? 0;
    public int diceAnotherTurnInRow => match?.diceAnotherTurnInRow ?? 0;

    /// <summary>Finishes the screen has shown (places handed out and celebrated so far).</summary>
    public int finishedPlayersCount;
    public float gameElapsedTime;
    public CountdownTimer roundTimer = new(false, ROUND_TIME_LIMIT);
    public int roundTimerStep;
    public int inactiveRoundsInRow;
    public int playerLevelAtGameStart = 1;
    public bool myPlayerFinishedProcessed;
    public int myPlayerFinishedAs;
    public bool dailyBonusReceived;
    public bool participantDisconnected;
    public bool earlyGameEnd;
    private FieldOccupancy occupancy = null!;
    public Dictionary<int, int> occupiedPositions => occupancy.occupiedPositions;
    /// <summary>Where pieces share a field and how they stand there.</summary>
    public FieldOccupancy fieldOccupancy => occupancy;

    /// <summary>Throws in this match, for the simulation's figures.</summary>
    public int throwsCount;
    public int capturesCount;


    private static GameManager? Manager => GameManager.instance;
    private static GameSettings? Settings => GameManager.gameSettings;
    private GameManager.GameState State => Manager?.gameState ?? GameManager.GameState.Running;
    private bool IsMultiplayer => Manager?.gameType == GameManager.GameType.Multiplayer;
    private bool IsRunningOrPaused => State is GameManager.GameState.Running or GameManager.GameState.Paused;

    /// <summary>Short timings: the option, and never in a multiplayer match.</summary>
    public bool fastAnimations => !IsMultiplayer && Settings?.fastAnimations == true;

    public float PieceStepTime => fastAnimations ? FAST_PIECE_MOVE_DURATION : PIECE_MOVE_DURATION;
    public float AiDelay => fastAnimations ? AIController.FAST_AI_DELAY : AIController.AI_DELAY;

    public List<Player> playingPlayers => players.Where(p => p.isPlaying && !p.isDisconnected).ToList();
    public List<Player> notFinishedPlayers => players.Where(IsStillPlaying).ToList();

    /// <summary>Playing seats whose finish the screen has not shown yet (the model may have placed them already).</summary>
    private List<Player> unplacedPlayers => players.Where(p => p.isPlaying && !p.isDisconnected && !p.placed).ToList();

    /// <summary>Playing, connected and not finished.</summary>
    public static bool IsStillPlaying(Player p) => p.isStillPlaying;
    public int humansCount => players.Count(p => p.isPlaying && !p.isAI);

    public bool isMyPlayerTurn => currentPlayer != null && IsLocalSeat(currentPlayer);

    /// <summary>Single-player: any seat a person plays here; multiplayer: the own participant's seat.</summary>
    public bool IsLocalSeat(Player p) => IsMultiplayer ? p.id == MyParticipantSeat : !p.isAI;

    /// <summary>Seat of this device's participant in a multiplayer match; the multiplayer side sets it.</summary>
    public int MyParticipantSeat { get; set; } = -1;

    /// <summary>A simulated online opponent is played here by the computer.</summary>
    public bool simulation { get; set; }

    public Player? GetPlayer(int playerId) => playerId >= 0 && playerId < players.Length ? players[playerId] : null;

    private IDiceController? Dice => currentPlayer?.diceController;

    // The computer player's view of the match.
    Board? IAiMatch.board => board;
    IDiceController? IAiMatch.currentDice => Dice;
    bool IAiMatch.aiThrowEnabled => aiThrowEnabled;
    bool IAiMatch.aiMoveEnabled => aiMoveEnabled;
    BoardRally.Rules.Match? IAiMatch.ModelToDecideOn() =>
        HeldModel() is { phase: MatchPhase.Move } m && m.current == currentPlayer?.id ? m : null;
    bool IAiMatch.awaitsMove => HeldModel() is not { } m || (m.phase == MatchPhase.Move && m.current == currentPlayer?.id);
    bool IAiMatch.isRunning => State == GameManager.GameState.Running;
    bool IAiMatch.IsOnlyOnePossibleMove(List<int> diceCombinations) => currentPlayer?.IsOnlyOnePossibleMove(diceCombinations) == true;

    protected override void Awake()
    {
        instance = this;
        if (Manager != null) Manager.gameState = GameManager.GameState.Running;
        roundTimer.Stop();
        occupancy = new FieldOccupancy(board, () => players, IsStillPlaying);
        // Until the match starts the pieces stand in the board's own model, made once for all the seats.
        var own = BoardModel.Of(board);
        foreach (var p in players)
        {
            p.board = board;
            p.pieceHost = this;
            p.match = this;
            own.Add(p);
        }
        SetupPlayers();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // The application's orientation watcher says when the window turns; the camera fits the board again.
    protected override void OnEnable() => GameManager.OnScreenOrientationChanged += OnOrientationChanged;
    protected override void OnDisable() => GameManager.OnScreenOrientationChanged -= OnOrientationChanged;
    private void OnOrientationChanged(ScreenUtil.Orientation _) => InitCamera();

    /// <summary>Seats the prepared single-player records (multiplayer seats come from the participants).</summary>
    private void SetupPlayers()
    {
        if (IsMultiplayer)
        {
            SetupParticipants();
            SetupMatchLink();
            return;
        }
        if (Settings is null) return;
        int count = Math.Min(Settings.numberOfPlayers, Settings.playersData.Length);
        for (int i = 0; i < count; i++)
        {
            var data = Settings.playersData[i];
            int seat = ColorPicker.GetPlayerId(data.colorId, board.type);
            var player = GetPlayer(seat);
            if (player is null || player.isPlaying)
            {
                // Two prepared seats mapped to one board seat: use the next free seat instead of losing one.
                player = players.FirstOrDefault(p => !p.isPlaying);
                if (player is null) break;
                Analytics.LogError("game_controller", "seat_assignment_conflict");
            }
            player.isPlaying = true;
            player.isAI = data.isAI;
            player.nickname = data.nickname;
            player.colorId = data.colorId;
            player.color = ColorPicker.GetColor(data.colorId);
            player.avatarId = data.avatarId;
            player.pieceId = Manager?.playerPieceId ?? 0;
            player.playerCrestId = Manager?.playerCrestId ?? 0;
            player.level = Manager?.playerLevel ?? 1;
            player.hasMedal = !data.isAI && (Manager?.playerMedalCount ?? 0) > 0;
            player.Init();
            playersCount++;
            if (data.isAI) aiCount++;
        }
    }

    protected override void Start()
    {
        InitCamera();
        // A nearby match starts once every device has loaded it.
        if (IsMultiplayer && !simulation) (MatchMessages as MatchLink)?.SceneStarted();
        else if (simulation)
        {
            // The quick match shows the same short loading wait as a match with others, then starts by itself.
            GameManager.dialogManager?.CreateAndShowDialog<MultiplayerGameLoadingDialog>(Ui.DialogManager.MULTIPLAYER_GAME_LOADING_DIALOG)
                ?.ForComputerOpponent();
            StartStep(StartAfter(World.Random.Range(0.3f, 0.8f)));
        }
        else
        {
            StartGame();
        }
        var mode = IsMultiplayer ? MultiplayerLevelMode : "singleplayer";
        Analytics.SetCurrentScreen((IsMultiplayer ? "Multiplayer" : "Singleplayer") + "_game", World.Scenes.ActiveSceneName);
        Analytics.LogLevelStart(LevelName(mode));
    }

    private IEnumerator StartAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        StartGame();
    }

    internal string LevelName(string mode) => Analytics.LevelName(mode, World.Scenes.ActiveSceneName.ToLowerInvariant(),
        Manager?.selectedGamePrice ?? 0, playersCount, aiCount);

    public void InitCamera()
    {
        if (mainCamera is null) return;
        mainCamera.transform.LocalPosition = new Vector3(0, 0, -50);
        var screen = World.Screen;
        bool portrait = screen.height > screen.width;
        mainCamera.orthographic = true;
        mainCamera.orthographicSize = board.GetCameraSize(screen.width, screen.height);
        if (backgroundImage != null)
            backgroundImage.Transform.LocalScale = portrait ? new Vector3(1.1f, 2.1f, 1) : new Vector3(2.1f, 1.1f, 1);
    }

    public void StartGame()
    {
        var gm = Manager;
        if (simulation) AIController.Instance?.SetVariant(true, World.Random.Range(0, 5));
        // A replay pays and counts nothing.
        if (gm != null && !IsReplay)
        {
            if (gm.coinsToGive > 0)
            {
                gm.SpendCoins(gm.coinsToGive, GameManager.COIN_ACTION_GAME_START);
                Analytics.LogSpendVirtualCurrency("game_start", "coins", gm.coinsToGive);
            }
            gm.coinsAtGameStart = gm.coins;
            playerLevelAtGameStart = gm.playerLevel;
            if (IsMultiplayer)
            {
                gm.multiplayerGamesPlayed++;
                if (board.type >= 0 && board.type < gm.multiplayerGamesPlayedCounts.Length) gm.multiplayerGamesPlayedCounts[board.type]++;
            }
            else
            {
                gm.singleplayerGamesPlayed++;
                if (board.type >= 0 && board.type < gm.singleplayerGamesPlayedCounts.Length) gm.singleplayerGamesPlayedCounts[board.type]++;
            }
            gm.wonGame = false;
            gm.wonBecauseParticipantDisconnected = false;
            OnGameStarted?.Invoke();
        }

        throwEnabled = moveEnabled = aiThrowEnabled = aiMoveEnabled = false;
        ignoreInput = false;
        myPlayerFinishedProcessed = false;
        finishedPlayersCount = 0;
        gameElapsedTime = 0;
        currentPlayer = null;

        match = NewModel();
        match?.Start();
        currentPlayer = GetPlayer(match?.current ?? GetNextPlayerId());
        if (currentPlayer is null) return;
        currentPlayer.Highlight();
        if (isMyPlayerTurn)
        {
            throwEnabled = true;
            Dice?.Show();
            if (Settings?.autoDiceThrow == true) StartStep(AutoThrow());
        }
        else if (currentPlayer.isAI)
        {
            aiThrowEnabled = true;
            AIController.Instance?.AI(true);
        }
        if (IsMultiplayer) RestartRoundTimer();
        UpdatePassTurnButton();
    }

    public int GetNextPlayerId()
    {
        int n = players.Length;
        if (n == 0) return 0;
        bool clockwise = board.movementDirection == Board.MovementDirection.Clockwise;
        int start = currentPlayer?.id ?? (clockwise ? -1 : n);
        for (int k = 1; k <= n; k++)
        {
            int id = ((start + (clockwise ? k : -k)) % n + n) % n;
            var p = players[id];
            if (p.isPlaying && !p.isDisconnected && !p.finished) return id;
        }
        if (State == GameManager.GameState.Running) Analytics.LogError("game_controller", "get_next_player_id_error");
        return 0;
    }

    public void NextPlayer()
    {
        aiMoveEnabled = moveEnabled = false;
        if (currentPlayer != null)
        {
            currentPlayer.CancelHighlight();
            currentPlayer.HideInfoText();
            if (!currentPlayer.isAI) currentPlayer.UnmarkPieces();
        }
        // After a command the model has passed the turn already; called on its own, the turn goes round the seats.
        int next = match is { phase: MatchPhase.Throw } m && m.current != currentPlayer?.id ? m.current : GetNextPlayerId();
        if (next < 0)
        {
            Analytics.LogError("game_controller", "next_player_id_out_of_bound");
            if (State == GameManager.GameState.Running) Manager?.QuitToMainMenu();
            return;
        }
        currentPlayer = players[next];
        currentPlayer.Highlight();
        if (isMyPlayerTurn)
        {
            throwEnabled = true;
            if (Settings?.autoDiceThrow == true) StartStep(AutoThrow());
        }
        else if (currentPlayer.isAI)
        {
            aiThrowEnabled = true;
        }
        UpdatePassTurnButton();
        if (IsMultiplayer) RestartRoundTimer();
    }

    /// <summary>
    /// The seat on turn hands the turn on: its clock ran out, or it has nothing it can do (the computer
    /// player's last resort). The pass-turn button asks the house rule instead (<see cref="PassTurnClicked"/>).
    /// </summary>
    public void PassTurn()
    {
        if (currentPlayer is { } seat) Submit(new PassCommand(seat.id, clockExpired: true));
    }

    /// <summary>Hands the turn on in the scene, once the match has taken the pass.</summary>
    private void CarryOutPass()
    {
        var passer = currentPlayer;
        throwEnabled = moveEnabled = false;
        if (IsMultiplayer && isMyPlayerTurn)
        {
            if (inactiveRoundsInRow >= 4)
            {
                inactiveRoundsInRow++;
                Manager?.QuitToMainMenu();
                return;
            }
            inactiveRoundsInRow++;
            if (!simulation) MatchMessages?.SendPassTurn();
        }
        if (isMyPlayerTurn)
        {
            if (Dice?.isShown == true) Dice.Hide();
            StopPossiblePiecesAnimation();
        }
        NextPlayer();
        if (isMyPlayerTurn) Dice?.Show();
        else if (currentPlayer?.isAI == true)
        {
            aiThrowEnabled = true;
            AIController.Instance?.AI(true);
        }
        if (passer != null) passWatch?.Invoke(passer);
    }

    /// <summary>
    /// The pass-turn button: on the local player's turn, with passing allowed, it ends the turn at once,
    /// before the throw or after it while a move is still to be chosen. Not while a move is under way, and not
    /// while input is ignored (an automatic move is about to be made, the match is paused or over).
    /// </summary>
    public bool PassTurnClicked()
    {
        if (State != GameManager.GameState.Running || ignoreInput || !isMyPlayerTurn || !board.canPassTurn) return false;
        if (!throwEnabled && !moveEnabled) return false;
        return Submit(new PassCommand(currentPlayer!.id, clockExpired: false)).accepted;
    }

    /// <summary>
    /// The seat on turn throws its dice (a click, a key, the automatic throw, the computer player): the dice
    /// roll here, and the throw goes to the match with the values they show.
    /// </summary>
    public void ThrowDice()
    {
        if (currentPlayer is not { } seat || Dice is not { } dice) return;
        // Asked first, so a throw the match does not wait for rolls nothing.
        var model = HeldModel();
        var refusal = ThrowRefusal(model, seat.id);
        if (refusal != MoveRefusal.None)
        {
            LogRefusal(new ThrowCommand(seat.id, []), refusal);
            return;
        }
        aiThrowEnabled = throwEnabled = false;
        var imposed = diceScript?.Invoke(seat);
        if (imposed is { Length: > 0 }) dice.SetPoints(imposed);
        else dice.Throw();
        Decide(new ThrowCommand(seat.id, ThrowValues(dice)), diceRolled: true, model);
    }

    /// <summary>Shows the throw on the seat's dice (unless they rolled it themselves) and carries on with the turn.</summary>
    private void CarryOutThrow(ThrowCommand command, bool diceRolled)
    {
        var seat = GetPlayer(command.seat)!;
        var dice = seat.diceController!;
        if (!diceRolled)
        {
            aiThrowEnabled = throwEnabled = false;
            dice.SetPoints(command.values);
        }
        throwsCount++;
        var gm = Manager;
        int points = dice.points;
        if (logThrows) World.Log.Info($"throw: seat {seat.id} rolled {string.Join("+", dice.dicePoints)}");
        if (gm != null)
        {
            if (!IsMultiplayer && !seat.isAI)
            {
                gm.singleplayerDiceThrown++;
                CountNumbersThrown(gm.singleplayerNumberThrown, dice.dicePoints);
            }
            else if (IsMultiplayer && isMyPlayerTurn)
            {
                gm.multiplayerDiceThrown++;
                CountNumbersThrown(gm.multiplayerNumberThrown, dice.dicePoints);
                inactiveRoundsInRow = 0;
                if (!simulation) MatchMessages?.SendDicePoints(points);
            }
        }
        var thrown = dice.dicePoints;
        CheckAfterDiceThrow();
        throwWatch?.Invoke(seat, thrown);
    }

    /// <summary>
    /// The statistics' numbers thrown are the faces the dice show: each die or stick of a throw counts its own
    /// value (a throw of 3 and 5 counts one 3 and one 5), a cast of cowries counts its score. Values beyond six
    /// have no place in the chart.
    /// </summary>
    public static void CountNumbersThrown(int[] counts, int[] values)
    {
        foreach (int v in values)
            if (v >= 1 && v <= counts.Length) counts[v - 1]++;
    }

    /// <summary>
    /// Shows what the match decided after a throw: the seat moves, throws again, or the turn passes on (after
    /// a pause). The decision and the bonus counters are the model's.
    /// </summary>
    public void CheckAfterDiceThrow()
    {
        var seat = currentPlayer;
        var dice = Dice;
        if (seat is null || dice is null || match is not { } m) return;
        if (m.phase == MatchPhase.Move)
        {
            seat.ShowInfoText("");
            if (isMyPlayerTurn)
            {
                dice.HideWithDelay(DICE_HIDE_DELAY);
                moveEnabled = true;
                StartPossiblePiecesAnimation();
                var amounts = RemainingAmounts(m);
                seat.MarkPossiblePieces(amounts);
                if (Settings?.autoPieceMove == true && seat.IsOnlyOnePossibleMove(amounts))
                    StartStep(AutoMove());
            }
            else if (seat.isAI)
            {
                aiMoveEnabled = true;
                AIController.Instance?.AI();
            }
            return;
        }
        if (m.current != seat.id)
        {
            dice.HideWithDelay(DICE_HIDE_DELAY);
            NextPlayer();
            StartStep(AfterThrowPause());
            return;
        }
        if (isMyPlayerTurn)
        {
            throwEnabled = true;
            if (Settings?.autoDiceThrow == true) StartStep(AutoThrow());
        }
        else if (seat.isAI)
        {
            aiThrowEnabled = true;
            AIController.Instance?.AI();
        }
    }

    private IEnumerator AfterThrowPause()
    {
        betweenTurns = true;
        yield return new WaitForSeconds(fastAnimations ? FAST_AFTER_THROW_PAUSE : AFTER_THROW_PAUSE);
        betweenTurns = false;
        if (!IsRunningOrPaused || currentPlayer is null) yield break;
        if (isMyPlayerTurn && throwEnabled) Dice?.Show();
        if (currentPlayer.isAI)
        {
            aiThrowEnabled = true;
            AIController.Instance?.AI(true);
        }
    }

    private void UpdatePassTurnButton()
    {
        if (passTurnButton is null) return;
        passTurnButton.SetActive(board.canPassTurn && isMyPlayerTurn);
    }

    private void RestartRoundTimer()
    {
        roundTimerStep = 0;
        roundTimer.Start(isMyPlayerTurn ? ROUND_TIME_LIMIT : CLIENT_ROUND_TIME_LIMIT);
    }

    protected override void Update()
    {
        if (State == GameManager.GameState.Paused) return;
        gameElapsedTime += Time.deltaTime;
        if (IsMultiplayer) UpdateRoundTimer();
        if (World.Input.backKeyDown) HandleBackKey();
        if (State == GameManager.GameState.Running && !ignoreInput && isMyPlayerTurn)
        {
            if (World.Input.touchCount == 1) TouchControls();
            else MouseControls();
            KeyboardControls();
        }
    }

    private void UpdateRoundTimer()
    {
        if (!roundTimer.active) return;
        roundTimer.Update(Time.deltaTime);
        AdvanceRoundTimerStep();
        if (roundTimer.finished)
        {
            if (isMyPlayerTurn) PassTurn();
            else MatchMessages?.CheckConnection();
        }
    }

    /// <summary>Writes every throw to the log (the window tests read it to know what was rolled).</summary>
    public static bool logThrows = true;

    /// <summary>Imposes the values of the next throw of a seat (null: the dice roll); scripted matches use it.</summary>
    public Func<Player, int[]?>? diceScript;

    /// <summary>Sees every throw of the match with its values once the match has decided on it (the simulation's behaviour hash reads them).</summary>
    public Action<Player, int[]>? throwWatch;

    /// <summary>Puts the model and what the screen shows of it in the same words (the checks compare them).</summary>
    public ModelMirror? rulesModel;

    /// <summary>Sees every move asked of the match (piece, group flag, move possibility type) and whether it was made.</summary>
    public Action<Piece, bool, int, bool>? moveWatch;

    /// <summary>Sees every pass of a turn without a move, with the seat that passed, once the turn has moved on.</summary>
    public Action<Player>? passWatch;

    /// <summary>The multiplayer side of the match, when one is attached.</summary>
    public IMatchMessages? MatchMessages { get; set; }
}

/// <summary>What the match needs from the multiplayer side: the three messages a turn sends and the clock's check.</summary>
public interface IMatchMessages
{
    void SendDicePoints(int points);
    void SendPieceMove(int playerId, int pieceId, int movePossibilityType);
    void SendPassTurn();
    void CheckConnection();
}
