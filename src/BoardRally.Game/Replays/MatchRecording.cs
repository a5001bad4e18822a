using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;
using BoardRally.Rules;

namespace BoardRally.Game.Replays;

/// <summary>
/// Beside the match controller of every match of the player's own: keeps the accepted commands, writes the
/// match's record when it ends or is left, and takes back moves in a local match without a stake (the Undo
/// button and Ctrl+Z).
/// </summary>
public sealed class MatchRecording : Component
{
    public const string UNDO_KEY = "Ctrl+Z";
    /// <summary>The file name of the record a left match wrote, so the saved match goes on with it when resumed.</summary>
    public const string SAVED_MATCH_RECORD_KEY = "saved_game_replay";

    public GameController? match;
    /// <summary>Every accepted command so far (after an undo, those that still stand).</summary>
    public readonly List<MatchCommand> commands = new();
    /// <summary>The statistics as they were after each command, so an undo gives back what it took.</summary>
    private readonly List<StatsData?> statsAfter = new();
    /// <summary>Whether undo can be offered in this match, and so the statistics after each command are kept; known at the first command.</summary>
    private bool? keepStats;
    private ReplayRecorder? recorder;
    private bool written;
    /// <summary>Undo reaches no further back than this many commands: a person here has finished and been paid.</summary>
    private int undoFloor;
    public Button? undoButton;

    /// <summary>The path of the record written, once it is.</summary>
    public string? writtenPath;
    /// <summary>The record of the saved match's first part, which this one goes on with (and replaces once written).</summary>
    private string? continuedFrom;

    // A match with no person at this computer has no undo to offer, by button or key: nothing to do each frame.
    private bool mComputersOnly;

    protected override bool WantsUpdate => !mComputersOnly;

    protected override void Start()
    {
        if (match is null) return;
        if (!match.players.Any(p => p.isPlaying && !p.isAI))
        {
            mComputersOnly = true;
            WantsUpdateChanged();
        }
        // A resumed match began before this scene: it goes on with the record its first part left, or has none.
        if (GetComponent<SavedMatchResume>() is { resumed: true } && !ContinueSavedRecord()) return;
        match.commandWatch += OnCommand;
        // The window closed in the middle of the match leaves its record too.
        World.Application.Quitting += Write;
        if (UndoPossible && World.GetService<ITextMeasurer>() != null && GameManager.dialogManager != null) undoButton = BuildUndoButton();
    }

    /// <summary>
    /// Takes in the record the saved match left when it was left, if it ends where the resumed match stands.
    /// Undo does not reach back before the resumption (the statistics of then are not known).
    /// </summary>
    private bool ContinueSavedRecord()
    {
        var name = Path.GetFileName(Prefs.Load(SAVED_MATCH_RECORD_KEY, ""));
        if (World.GetService<ReplayStore>() is not { } store || match?.match is not { } model || name.Length == 0) return false;
        var path = Path.Combine(store.directory, name);
        if (Replay.ReadFile(path, out _) is not { } replay || Replay.PositionHash(replay.MatchAfter(replay.steps.Count)) != Replay.PositionHash(model)) return false;
        var r = replay.record;
        recorder = new ReplayRecorder(r.Kind, r.Game, r.PlayedAtUtc ?? World.Clock.UtcNow, r.Board, replay.rules, r.DiceKind, r.Dice, r.Seed, r.Seats);
        foreach (var command in replay.steps)
        {
            recorder.Add(command);
            commands.Add(command);
            statsAfter.Add(null);
        }
        undoFloor = commands.Count;
        continuedFrom = path;
        return true;
    }

    private ReplayRecorder RecorderFor(GameController c)
    {
        var gm = GameManager.instance;
        bool multiplayer = gm?.gameType == GameManager.GameType.Multiplayer;
        string kind = c.simulation ? MatchRecord.KIND_QUICK : multiplayer ? MatchRecord.KIND_NEARBY : MatchRecord.KIND_LOCAL;
        var seats = c.players.Where(p => p.isPlaying).Select(p => new SeatRecord(p.id, p.nickname, p.colorId,
            p.isAI ? SeatRecord.COMPUTER : c.IsLocalSeat(p) ? SeatRecord.PERSON : SeatRecord.REMOTE, p.pieceId, p.playerCrestId, p.avatarId ?? "")).ToList();
        var dice = c.players.FirstOrDefault(p => p.isPlaying)?.diceController;
        int count = dice is Dice.CowriesController cowries ? cowries.numberOfCowries : dice?.numberOfDices ?? 1;
        return new ReplayRecorder(kind, World.Device.appVersion, World.Clock.UtcNow, c.board.type, c.board.houseRules, dice?.diceType ?? 0, count, null, seats);
    }

    private void OnCommand(MatchCommand command, CommandResult _)
    {
        if (match is null) return;
        keepStats ??= UndoPossible;
        if (keepStats == false && commands.Count == 0 && World.GetService<ReplayStore>() is null)
        {
            // Nowhere to keep a record and nothing to undo (a computer-only match played headlessly): nothing to
            // listen for, and the match need not describe its commands.
            match.commandWatch -= OnCommand;
            return;
        }
        // Made at the first command: a nearby match seats its participants only when every device is ready.
        recorder ??= RecorderFor(match);
        commands.Add(command);
        recorder.Add(command);
        // Only a match that can be undone needs them (taking them after every command is most of what a
        // computer-only match would allocate).
        statsAfter.Add(keepStats == true && GameManager.instance is { } gm ? gm.ToStats() : null);
        // The first person here to finish is paid at once; undo does not reach back past it.
        if (match.myPlayerFinishedProcessed && undoFloor == 0) undoFloor = commands.Count;
        if (match.match?.phase == MatchPhase.Ended) Write();
    }

    /// <summary>Writes the record once (at the end, or when the match is left); a record that cannot be written is only logged.</summary>
    public void Write()
    {
        if (written || recorder is null || match?.match is not { } model || recorder.count == 0) return;
        written = true;
        if (World.GetService<ReplayStore>() is not { } store) return;
        try
        {
            writtenPath = store.Write(recorder.Build(model));
            if (continuedFrom != null && continuedFrom != writtenPath) File.Delete(continuedFrom);
            // A local match left to be resumed goes on with this record when it is.
            bool saved = model.phase != MatchPhase.Ended && SavedMatch.Exists && match.IsLocalMatch;
            Prefs.Save(SAVED_MATCH_RECORD_KEY, saved ? Path.GetFileName(writtenPath) : "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warn($"The replay of this match could not be written: {e.Message}");
            Analytics.LogError("game_controller", "replay_not_written");
        }
    }

    protected override void OnDestroy()
    {
        if (match != null) match.commandWatch -= OnCommand;
        World.Application.Quitting -= Write;
        Write();
    }

    // ---- Undo -------------------------------------------------------------------------------------

    /// <summary>A local match without a stake where every person sits at this computer (not a quick or nearby match).</summary>
    public bool UndoPossible =>
        match is { simulation: false, IsReplay: false } c && GameManager.instance is { gameType: GameManager.GameType.Singleplayer, selectedGamePrice: 0 }
        && c.players.Any(p => p.isPlaying && !p.isAI);

    /// <summary>Undo is offered now: there is a person's move to take back and the match has not ended.</summary>
    public bool CanUndo => UndoTarget() >= 0;

    /// <summary>The command index of the throw an undo goes back to (it stays, its moves go); −1 for none.</summary>
    private int UndoTarget()
    {
        if (!UndoPossible || recorder is null || match is not { } c || c.match is not { phase: not MatchPhase.Ended }
            || GameManager.instance?.gameState is GameManager.GameState.Ended) return -1;
        for (int j = commands.Count - 1; j >= undoFloor; j--)
        {
            if (commands[j] is not MoveCommand move || c.GetPlayer(move.seat) is not { isAI: false }) continue;
            for (int k = j - 1; k >= undoFloor; k--)
                if (commands[k] is ThrowCommand t) return t.seat == move.seat ? k : -1;
            return -1;
        }
        return -1;
    }

    /// <summary>
    /// Takes back the last move of a person, back to the start of their last throw: the position is played
    /// again on a fresh model up to that throw and the scene put there, the same throw waiting to be moved.
    /// </summary>
    public bool Undo()
    {
        int k = UndoTarget();
        if (k < 0 || match is not { } c || recorder is null) return false;
        var position = c.NewModel();
        if (position is null) return false;
        position.recordEvents = false;
        position.Start();
        for (int i = 0; i <= k; i++)
            if (!position.Apply(commands[i]).accepted) return false;
        commands.RemoveRange(k + 1, commands.Count - k - 1);
        statsAfter.RemoveRange(k + 1, statsAfter.Count - k - 1);
        recorder.Truncate(k + 1);
        if (statsAfter[k] is { } stats && GameManager.instance is { } gm) gm.TakeStats(stats);
        c.RestorePosition(position, ((ThrowCommand)commands[k]).values);
        return true;
    }

    protected override void Update()
    {
        if (undoButton != null)
        {
            // Over the Leave button in a wide window (the column beside the board), beside it in a tall one.
            bool portrait = World.Screen.height > World.Screen.width;
            undoButton.rectTransform.Place(Vector2.Zero, new Vector2(230, 90), portrait ? new Vector2(24 + 230 + 16, 24) : new Vector2(24, 24 + 90 + 16), Vector2.Zero);
            bool can = CanUndo;
            undoButton.interactable = can;
            if (undoButton.gameObject.GetComponent<CanvasGroup>() is { } group) group.alpha = can ? 1f : 0.45f;
        }
        if (World.Input.GetKeyDown(UNDO_KEY) && GameManager.dialogManager is not { isActiveDialog: true }) Undo();
    }

    private Button BuildUndoButton()
    {
        var layer = World.CreateObject("UndoLayer", gameObject.Parent);
        UiKit.AddScreenCanvas(layer, Theme.SORT_MATCH_UI);
        var b = UiKit.Button(layer, "UndoButton", "Undo", new Vector2(230, 90), Theme.ButtonStyle.Ghost, Theme.BODY);
        if (b.GetComponent<Image>() is { } img) img.color = Theme.Hex(0x0E1E38, 0.78f);
        b.gameObject.AddComponent<CanvasGroup>();
        b.onClick.AddListener(() => Undo());
        return b;
    }
}
