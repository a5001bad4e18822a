using System.Globalization;
using BoardRally.Engine.Scenes;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;
using BoardRally.Rules;
using static BoardRally.Game.Multiplayer.MultiplayerMessage;

namespace BoardRally.Game.Multiplayer;

/// <summary>
/// A nearby match on the wire, beside its match controller: reports the scene loaded and starts the match
/// when everyone has, sends this device's throws, moves and passes, and hands the others' to the controller
/// in the order they came. After every throw, move and pass it writes a fingerprint: the seat on turn, what it
/// threw or moved, and where every piece then stands; it is the same on every device that plays along.
/// </summary>
public sealed class MatchLink : Component, IMatchMessages
{
    public enum Kind { Throw, Move, Pass }

    /// <summary>A message of the match from a seat, waiting for the match to take it.</summary>
    public readonly record struct Received(Kind kind, int seat, int a, int b);

    public static MatchLink? current;

    public GameController controller = null!;

    private readonly Queue<Received> inbox = new();

    /// <summary>Throws, moves and passes carried out so far (local and received).</summary>
    public int steps { get; private set; }
    /// <summary>Messages of the match sent and received by this device.</summary>
    public int sent { get; private set; }
    public int received { get; private set; }
    /// <summary>Received messages the match refused (not the sender's turn, not a legal move), each reported.</summary>
    public int refused { get; private set; }

    /// <summary>Sees every step: its number and the fingerprint after it.</summary>
    public static event Action<int, string>? OnStep;
    /// <summary>Sees every message of the match this device sends (step number it follows, kind).</summary>
    public static event Action<int, Kind>? OnSent;
    /// <summary>Sees every received message as it arrives (kind, seat).</summary>
    public static event Action<Kind, int>? OnReceived;
    /// <summary>Sees every received message as the match takes it (kind, seat, carried out).</summary>
    public static event Action<Kind, int, bool>? OnApplied;

    private static MultiplayerManager? Mm => MultiplayerManager.instance;

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    protected override void OnEnable()
    {
        MultiplayerManager.OnParticipantDisconnected += HandleParticipantDisconnected;
        MultiplayerManager.OnHostDisconnected += HandleHostDisconnected;
        controller.commandWatch += OnCommand;
    }

    protected override void OnDisable()
    {
        MultiplayerManager.OnParticipantDisconnected -= HandleParticipantDisconnected;
        MultiplayerManager.OnHostDisconnected -= HandleHostDisconnected;
        controller.commandWatch -= OnCommand;
    }

    private void HandleParticipantDisconnected(string id, string name) => controller.HandleParticipantDisconnected(id, name);
    private void HandleHostDisconnected(string id, string name) => controller.HandleHostDisconnected(id, name);

    // --- loading and start ---

    public bool started { get; private set; }

    /// <summary>The match scene has started: tell the others, and wait for them behind the loading dialog.</summary>
    public void SceneStarted()
    {
        var mm = Mm;
        if (mm is null) return;
        mm.SetMyParticipantGameLoaded();
        if (!started) GameManager.dialogManager?.CreateAndShowDialog(Ui.DialogManager.MULTIPLAYER_GAME_LOADING_DIALOG);
    }

    /// <summary>Every device has loaded the match: it starts (once).</summary>
    public void StartMatch()
    {
        if (started) return;
        started = true;
        controller.StartGame();
    }

    // --- sending ---

    public void SendDicePoints(int points) => Send(new DiceMessage(points), Kind.Throw);
    public void SendPieceMove(int playerId, int pieceId, int movePossibilityType) => Send(new PieceMessage(playerId, pieceId, movePossibilityType), Kind.Move);
    public void SendPassTurn() => Send(new Message(MultiplayerCommunication.MESSAGE_TYPE_PASS_TURN), Kind.Pass);
    public void CheckConnection() => Mm?.CheckConnection();

    private void Send(MultiplayerMessage message, Kind kind)
    {
        var mm = Mm;
        if (mm is null) return;
        sent++;
        mm.SendMessageToAll(message);
        OnSent?.Invoke(steps, kind);
    }

    // --- receiving ---

    /// <summary>A throw, move or pass from the participant playing <paramref name="seat"/>; the match takes it in order.</summary>
    public void Receive(Kind kind, int seat, int a, int b)
    {
        received++;
        OnReceived?.Invoke(kind, seat);
        inbox.Enqueue(new Received(kind, seat, a, b));
        Deliver();
    }

    /// <summary>
    /// Whether the match can judge a message now: it has started and is not paused, and no departure is being
    /// processed (a turn that moves on past a departed seat elsewhere may already have brought the next seat's
    /// throw). A message that may be judged and is refused is dropped.
    /// </summary>
    private bool CanDeliver => started && GameManager.instance?.gameState is GameManager.GameState.Running && (Mm?.pendingDepartures ?? 0) == 0;

    protected override void Update() => Deliver();

    private void Deliver()
    {
        while (inbox.Count > 0 && CanDeliver)
        {
            var m = inbox.Dequeue();
            bool done = m.kind switch
            {
                Kind.Throw => controller.MultiplayerSetDice(m.seat, m.a),
                Kind.Move => controller.MultiplayerMovePiece(m.seat, m.a, false, m.b),
                _ => controller.MultiplayerPassTurn(m.seat),
            };
            if (!done)
            {
                refused++;
                Analytics.LogError("multiplayer", "refused_" + m.kind.ToString().ToLowerInvariant() + "_from_seat_" + m.seat);
                World.Log.Warn($"multiplayer: refused {m.kind} from seat {m.seat} ({m.a}, {m.b})");
            }
            OnApplied?.Invoke(m.kind, m.seat, done);
        }
    }

    // --- the fingerprint of every step ---

    private void OnCommand(MatchCommand command, CommandResult result)
    {
        switch (command)
        {
            case ThrowCommand t: Step('t', t.seat, t.values); break;
            case MoveCommand m: Step('m', m.seat, [m.piece, m.group ? 1 : 0, m.movePossibilityType]); break;
            case PassCommand p: Step('p', p.seat, []); break;
            // A departure reaches each device at its own moment, so it is no step of the match's record.
        }
        controller.TakeDepartedSeatOffTurn();
    }

    private void Step(char kind, int seat, int[] values)
    {
        steps++;
        var hash = new BehaviourHash();
        hash.Add(kind);
        hash.Add(seat);
        foreach (int v in values) hash.Add(v);
        foreach (var p in controller.players)
        {
            hash.Add(p.finished ? p.finishedAs : 0);
            foreach (var piece in p.pieces)
            {
                hash.Add(piece.moved);
                hash.Add(piece.position);
            }
        }
        OnStep?.Invoke(steps, string.Create(CultureInfo.InvariantCulture, $"{kind}{seat}:{string.Join(",", values)}:{hash}"));
    }

    internal static void ResetStatics()
    {
        current = null;
        OnStep = null;
        OnSent = null;
        OnReceived = null;
        OnApplied = null;
    }
}
