using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Storage;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Multiplayer.Links;
using BoardRally.Game.Multiplayer.Links.Desktop;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;

// One copy of the game without a window. Commands arrive one per line on stdin; what happens is written
// one event per line to stdout. Frames run in real time, and the loop wakes as soon as a link reports.
var options = Options.Parse(args);
var peer = new Peer(options);
peer.Run();

internal sealed record Options(string id, string version, string link, int discoveryPort, string? faults, int? color, string? nickname,
    float speed, int seed, float lapse)
{
    public static Options Parse(string[] args)
    {
        var map = new Dictionary<string, string>();
        for (int i = 0; i + 1 < args.Length; i += 2) map[args[i].TrimStart('-')] = args[i + 1];
        return new Options(map["id"], map.GetValueOrDefault("version", "1.13.0"), map.GetValueOrDefault("link", "bluetooth"),
            int.Parse(map.GetValueOrDefault("discovery-port", "28470")), map.GetValueOrDefault("faults"),
            map.TryGetValue("color", out var c) ? int.Parse(c) : null, map.GetValueOrDefault("nickname"),
            float.Parse(map.GetValueOrDefault("speed", "1"), CultureInfo.InvariantCulture), int.Parse(map.GetValueOrDefault("seed", "1")),
            float.Parse(map.GetValueOrDefault("lapse", "1"), CultureInfo.InvariantCulture));
    }
}

internal sealed class Peer : MultiplayerShell
{
    private readonly Options options;
    private readonly World world;
    private readonly MultiplayerManager mm;
    private readonly ConcurrentQueue<string> commands = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly object output = new();
    private bool exit;
    private long frames;
    private Ring? ring;
    private readonly PeerFaults faults = new();
    // The wall clock runs as the frames do: with a time-lapse, a minute of real time passes in seconds.
    private readonly ManualClock wallClock = new(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));

    public Peer(Options options)
    {
        this.options = options;
        var store = new MemoryKeyValueStore();
        if (options.color is int color) store.SetInt(MultiplayerManager.MY_PARTICIPANT_COLOR_INDEX_KEY, color);
        if (options.nickname is string nick) store.SetString(MultiplayerManager.MY_PARTICIPANT_NICKNAME_KEY, nick);
        store.SetInt("first_game_start", 0);
        world = new World(new WorldServices
        {
            Store = store,
            Device = new FixedDeviceInfo(options.id, options.version),
            Log = new ConsoleLog(),
            Random = new RandomSource(options.seed),
            Clock = wallClock,
        })
        {
            Rendered = false,
        };
        // Game time may run faster than real time, so a whole match takes seconds; the links and the
        // acknowledgements keep real time.
        world.Time.timeScale = options.speed;
        world.Scenes.Register("Menu", _ => Emit("menu"));
        MatchScene.Register(world);
        BoardRally.Game.Multiplayer.Screens.InMatchDialogs.RegisterTemplates(world);
        var activity = new LinkActivity(options.id, "pc-" + options.id)
        {
            bluetoothPort = 0,
            wifiPort = 0,
            discoveryFirstPort = options.discoveryPort,
            discoveryPortCount = 8,
            announceInterval = TimeSpan.FromMilliseconds(50),
            discoveryDuration = TimeSpan.FromSeconds(20),
            faults = faults,
        };
        if (options.faults is not null) faults.plan = FaultPlan.Parse(options.faults);
        world.SetService(activity);
        world.SetService<IAnalyticsService>(new ErrorLines(this));
        var app = world.CreateObject("App");
        app.AddComponent<GameSettings>();
        app.AddComponent<Analytics>();
        app.AddComponent<GameManager>();
        app.AddComponent<MainThreadExecutor>();
        mm = app.AddComponent<MultiplayerManager>();
        GameManager.multiplayer = mm;
        MultiplayerManager.shell = this;
        GameController.logThrows = false;
        MatchLink.OnStep += (n, hash) => Emit($"step {n} {hash}");
        MatchLink.OnSent += (n, kind) => Emit($"sent {kind} {Stopwatch.GetTimestamp()}");
        MatchLink.OnReceived += (kind, seat) => Emit($"got {kind} {seat} {Stopwatch.GetTimestamp()}");
        MatchLink.OnApplied += (kind, seat, done) => { if (!done) Emit($"refused {kind} {seat}"); };
        GameController.OnGameStarted += () => Emit("game-started");
        GameController.ResultsPresenter = (c, rows) => Emit(Results(c, rows));
        MainThreadExecutor.OnActionQueued += () => wake.Set();
        MultiplayerManager.OnParticipantConnected += (id, _) => Emit("participant " + id);
        MultiplayerManager.OnParticipantDisconnected += (id, _) => Emit("left " + id);
        MultiplayerManager.OnConnectedToHost += (id, _) => Emit("joined " + id);
        MultiplayerManager.OnMatchStarted += () => Emit("match-started");
        MultiplayerManager.OnConnectToHostFailed += (id, _) => Emit("join-failed " + id);
        MultiplayerManager.OnHostDisconnected += (id, _) => Emit("host-gone " + id);
        MultiplayerManager.OnGameEnded += () => Emit("game-ended");
        Bluetooth.OnDeviceFound += (name, i) => Emit($"found {MultiplayerManager.bluetooth?.GetFoundDeviceAddress(i)} {name}");
        WifiP2p.OnDeviceFound += (name, i) => Emit($"found {MultiplayerManager.wifiP2p?.GetFoundDeviceAddress(i)} {name}");
    }

    private bool isBluetooth => options.link == "bluetooth";

    private void Emit(string line)
    {
        lock (output)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }

    public void Run()
    {
        new Thread(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) is not null)
            {
                commands.Enqueue(line);
                wake.Set();
            }
            commands.Enqueue("exit");
            wake.Set();
        }) { IsBackground = true }.Start();

        Emit("ready " + options.id);
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!exit)
        {
            while (commands.TryDequeue(out var command)) Execute(command);
            double now = clock.Elapsed.TotalSeconds;
            // A time-lapse speeds up everything, the links' timeouts included; speed only the game's time.
            float real = (float)(now - last) * options.lapse;
            wallClock.Advance(TimeSpan.FromSeconds(real));
            world.Frame(real);
            frames++;
            last = now;
            Autopilot();
            Cheats();
            // Faster game time wants shorter frames, so a piece still steps field by field.
            wake.WaitOne(TimeSpan.FromMilliseconds(options.speed > 1 ? 2 : 1000.0 / 60));
        }
        mm.OnApplicationQuit();
    }

    private void Execute(string command)
    {
        var parts = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return;
        try
        {
            switch (parts[0])
            {
                case "host":
                    if (isBluetooth)
                    {
                        mm.technology = MultiplayerManager.Technology.Bluetooth;
                        mm.InitBluetooth();
                        MultiplayerManager.bluetooth!.RequestDiscoverable();
                        MultiplayerManager.bluetooth.StartHost();
                    }
                    else
                    {
                        mm.technology = MultiplayerManager.Technology.WifiP2p;
                        mm.InitWifiP2p();
                        mm.role = MultiplayerManager.Role.Server;
                        MultiplayerManager.wifiP2p!.CreateGroup();
                    }
                    if (MultiplayerManager.bluetooth?.mBluetooth is DesktopLinkLibrary library) Emit("hosting " + library.hostPort);
                    break;
                case "chaos":
                    faults.Chaos(int.Parse(parts[1]));
                    break;
                case "blackout":
                    faults.Blackout(TimeSpan.FromMilliseconds(int.Parse(parts[1])));
                    break;
                case "silent":
                    faults.silent = true;
                    break;
                case "facts":
                    var gm = GameManager.instance;
                    Emit($"facts necessary={gm?.gameUpdateNecessaryVersion} newer={gm?.gameUpdateNewerVersion} pauses="
                        + string.Join(",", mm.connectedParticipants.Select(p => p.nickname + ":" + p.gamePauseRemaining)));
                    break;
                case "stats":
                    Emit($"stats frames {faults.frames} dropped {faults.dropped} last {faults.lastData}");
                    break;
                case "discover":
                    if (isBluetooth)
                    {
                        mm.technology = MultiplayerManager.Technology.Bluetooth;
                        mm.InitBluetooth();
                        MultiplayerManager.bluetooth!.DiscoverDevices();
                    }
                    else
                    {
                        mm.technology = MultiplayerManager.Technology.WifiP2p;
                        mm.InitWifiP2p();
                        MultiplayerManager.wifiP2p!.DiscoverDevices();
                    }
                    break;
                case "join":
                    if (isBluetooth) MultiplayerManager.bluetooth!.StartClient(parts[1]);
                    else
                    {
                        mm.role = MultiplayerManager.Role.Client;
                        MultiplayerManager.wifiP2p!.Connect(parts[1]);
                    }
                    break;
                case "color":
                    int colorId = int.Parse(parts[1]);
                    mm.ChangeMyParticipantColor(colorId, BoardRally.Game.Cosmetics.ColorPicker.GetColor(colorId));
                    mm.SendMyParticipantData();
                    break;
                case "start":
                    if (isBluetooth) MultiplayerManager.bluetooth!.StopAcceptingNewConnetionsOnHost();
                    else MultiplayerManager.wifiP2p!.StopAcceptingNewConnetionsOnHost();
                    mm.SendMessageToAll(new MultiplayerMessage.Message(MultiplayerCommunication.MESSAGE_TYPE_HOST_STARTS_MATCH));
                    mm.StartMatch();
                    break;
                case "table":
                    Emit("table " + Table());
                    break;
                case "ring":
                    ring = new Ring(this, int.Parse(parts[1]), parts.Length > 2 ? parts[2].Split(',').Select(int.Parse).ToList() : null);
                    Emit("ring-ready");
                    break;
                case "ring-go":
                    ring!.Begin();
                    break;
                case "state":
                    Emit("state " + State());
                    break;
                case "ready":
                    Ready(parts.Length > 1 ? int.Parse(parts[1]) : 0);
                    break;
                case "leave":
                    GameManager.instance!.QuitToMainMenu();
                    break;
                case "profile":
                    var g = GameManager.instance!;
                    Emit($"profile coins {g.coins} level {g.playerLevel} xp {g.playerXp} won {g.multiplayerGamesWin} finished {g.multiplayerGamesFinished} early {g.multiplayerGamesEarlyFinished} medals {g.playerMedalCount}");
                    break;
                case "cheat":
                    Cheat(parts);
                    break;
                case "idle":
                    // Nobody plays this seat any more: its turn clock hands each turn on.
                    idle = true;
                    GameManager.gameSettings!.autoDiceThrow = false;
                    GameManager.gameSettings!.autoPieceMove = false;
                    break;
                case "minimise":
                    world.Application.SetPaused(true);
                    break;
                case "restore":
                    world.Application.SetPaused(false);
                    break;
                case "where":
                    Where();
                    break;
                case "cheats":
                    cheats.AddRange(parts[1].Split(','));
                    break;
                case "exit":
                    exit = true;
                    break;
                default:
                    Emit("unknown " + command);
                    break;
            }
        }
        catch (Exception e)
        {
            Emit("failed " + command + ": " + e.Message.Replace('\n', ' '));
        }
    }

    /// <summary>
    /// The messaging as it stands: the message in flight and who acknowledged it, the clocks that would repeat
    /// it, the check, departures on their way, and what this device knows of each participant.
    /// </summary>
    private string State()
    {
        var c = mm.communication;
        var m = mm.lastSendMessage;
        static string Clock(BoardRally.Game.Presentation.CountdownTimer t) =>
            string.Create(CultureInfo.InvariantCulture, $"{(t.active ? "on" : t.finished ? "done" : "off")}:{t.timeLeft:0.00}");
        var others = string.Join(",", mm.participants.Values.Select(p =>
            $"{p.nickname}:{p.state}:{(p.notResponding ? "silent" : "ok")}:{p.lastMessageId}"));
        return $"ring {ring?.progress} {mm.state} queue {c.sendQueue.Count} inflight {m?.id}:{m?.confirmed} to '{m?.toParticipantId}' " +
            $"acked [{string.Join(",", m?.confirmedBy.Select(id => mm.GetParticipant(id)?.nickname ?? id) ?? [])}] " +
            $"timer {Clock(c.messageCountdownTimer)} checking {c.checkingConnection} round {Clock(c.checkRoundTimer)} " +
            $"departures {mm.pendingDepartures} frames {frames} updated {c.IsActiveAndEnabled} of {world.ComponentUpdateCount} " +
            $"executor {MainThreadExecutor.pendingCount} participants {others} link {(MultiplayerManager.bluetooth?.mBluetooth as DesktopLinkLibrary)?.Describe()} " +
            $"game {GameManager.instance?.gameState} dialogs {string.Join(",", GameManager.dialogManager?.openDialogs.Select(d => d.GetType().Name) ?? [])}";
    }

    /// <summary>Everyone this device knows, itself included, in a form that every device should agree on.</summary>
    private string Table()
    {
        var rows = new List<string>();
        var me = mm.myParticipant;
        if (me is not null) rows.Add($"{me.id}|{me.nickname}|{me.colorId}|{me.playerId}");
        foreach (var p in mm.connectedParticipants) rows.Add($"{p.id}|{p.nickname}|{p.colorId}|{p.playerId}");
        rows.Sort(StringComparer.Ordinal);
        return JsonSerializer.Serialize(rows);
    }

    // --- the shell ---

    public override void ShowToast(string text, float duration) => Emit("toast " + text);

    public override void QuitToMainMenu()
    {
        Emit("quit");
        // In a match, as the game does: leave it for the menu.
        if (GameManager.instance is { gameType: GameManager.GameType.Multiplayer } gm) gm.QuitToMainMenu();
        else base.QuitToMainMenu();
    }

    public override void ShowGameUpdateDialog() => Emit("update-dialog");
    public override void ShowConnectionProblemDialog()
    {
        Emit("connection-problem");
        // In a match the game's own dialog waits; in the lobby the check goes on alone.
        if (MatchLink.current is not null) base.ShowConnectionProblemDialog();
        else mm.connectionProblemDialogShown = true;
    }

    public override void MultiplayerMovePiece(int playerId, int pieceId, int movePossibilityType)
    {
        if (ring is not null) ring.Received(playerId, pieceId, movePossibilityType);
        else base.MultiplayerMovePiece(playerId, pieceId, movePossibilityType);
    }

    public override void MultiplayerSetDice(int playerId, int points)
    {
        if (MatchLink.current is null) Emit("dice " + points);
        else base.MultiplayerSetDice(playerId, points);
    }

    public override void LoadGameScene()
    {
        Emit("load-game");
        GameManager.instance!.LoadGameScene();
    }

    // --- a match ---

    /// <summary>Ready to play, at a stake (an index of the stake table): the match starts once everyone is.</summary>
    private void Ready(int stake)
    {
        var gm = GameManager.instance!;
        var settings = GameManager.gameSettings!;
        gm.gameType = GameManager.GameType.Multiplayer;
        gm.gameState = GameManager.GameState.GameSetup;
        settings.sound = false;
        // The local seat plays itself through the match controller, as a person with automatic play would.
        settings.autoDiceThrow = !idle;
        settings.autoPieceMove = !idle;
        gm.selectedGamePrice = stake;
        long price = GameManager.gamePrices[stake];
        gm.coinsToGive = price;
        gm.coinsToWin = BoardRally.Game.Multiplayer.Screens.MultiplayerGameSetupScreen.Prize(price, mm.connectedParticipants.Count + 1);
        gm.isMedalToWin = stake == GameManager.gamePrices.Length - 1;
        mm.SetMyParticipantReadyToStartGame();
        mm.SendMyParticipantData();
    }

    /// <summary>
    /// Where automatic moving leaves a choice of pieces to the person, the computer player's choice is taken, as
    /// the automatic move would take it.
    /// </summary>
    private bool idle;

    private void Autopilot()
    {
        var c = GameController.instance;
        if (idle) return;
        if (c is null || !c.isMyPlayerTurn || !c.moveEnabled || c.ignoreInput || GameManager.instance?.gameState != GameManager.GameState.Running) return;
        c.StartStep(c.AutoMove());
    }

    private static string Results(GameController c, IReadOnlyList<GameResultRow> rows) =>
        "results " + string.Join(" ", rows.Select(r => $"{r.playerId}:{r.place}:{r.coins}:{r.xp}{(r.disconnected ? ":gone" : "")}"));

    /// <summary>
    /// This device's pieces: step count, and where each stands in a 1280×720 window's pixels (top-left origin)
    /// as the board's camera frames it at the start of the match; and the seat's colour.
    /// </summary>
    private void Where()
    {
        var c = GameController.instance;
        if (c?.mainCamera is not { } camera || c.GetPlayer(mm.myParticipant?.playerId ?? -1) is not { } seat) return;
        var colour = seat.color;
        var pieces = seat.pieces.Select(p =>
        {
            var at = camera.WorldToScreenPoint(p.transform.Position);
            return string.Create(CultureInfo.InvariantCulture, $"{p.moved}@{at.X:0},{world.Screen.height - at.Y:0}");
        });
        Emit(string.Create(CultureInfo.InvariantCulture,
            $"where colour {(int)(colour.r * 255)},{(int)(colour.g * 255)},{(int)(colour.b * 255)} pieces {string.Join(" ", pieces)}"));
    }

    private readonly List<string> cheats = new();

    /// <summary>
    /// The armed cheats, each sent once when the match gives it its chance: a throw of 0 or 7 at once; a move
    /// before this seat's throw; a move no rule allows after it; a throw and a pass while another seat is on turn
    /// and has thrown a six (so its turn certainly goes on, whichever arrives first).
    /// </summary>
    private void Cheats()
    {
        var c = GameController.instance;
        var model = c?.match;
        if (cheats.Count == 0 || c is null || model is null || GameManager.instance?.gameState != GameManager.GameState.Running) return;
        int me = mm.myParticipant?.playerId ?? -1;
        bool mine = model.current == me;
        bool othersSix = !mine && model.phase == BoardRally.Rules.MatchPhase.Move && model.roll?.points == 6;
        foreach (var cheat in cheats)
        {
            string[]? send = cheat switch
            {
                "throw0" => ["dice", "0"],
                "throw7" => ["dice", "7"],
                "early-move" when mine && model.phase == BoardRally.Rules.MatchPhase.Throw => ["move", "0", "0"],
                "bad-move" when mine && model.phase == BoardRally.Rules.MatchPhase.Move && IllegalPiece(model) is int p => ["move", p.ToString(CultureInfo.InvariantCulture), "0"],
                "foreign-throw" when othersSix => ["dice", "4"],
                "foreign-pass" when othersSix => ["pass"],
                _ => null,
            };
            if (send is null) continue;
            cheats.Remove(cheat);
            Cheat(["cheat", .. send]);
            Emit("cheat " + cheat);
            return;
        }
    }

    private static int? IllegalPiece(BoardRally.Rules.Match model)
    {
        var legal = model.LegalMoves().Select(m => m.piece).ToHashSet();
        for (int p = 0; p < 4; p++)
            if (!legal.Contains(p)) return p;
        return null;
    }

    /// <summary>Every error the game reports, one line each.</summary>
    private sealed class ErrorLines(Peer peer) : IAnalyticsService
    {
        public Task<bool> CheckAndFixDependenciesAsync() => Task.FromResult(true);
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
        {
            if (name == Analytics.EVENT_ERROR) peer.Emit("error " + string.Join(",", parameters.Select(p => p.text)));
        }
        public void SetCurrentScreen(string screenName, string screenClass) { }
    }

    /// <summary>A message no honest copy would send, straight onto the wire.</summary>
    private void Cheat(string[] parts)
    {
        var me = mm.myParticipant!;
        MultiplayerMessage m = parts[1] switch
        {
            "dice" => new MultiplayerMessage.DiceMessage(int.Parse(parts[2])),
            "move" => new MultiplayerMessage.PieceMessage(me.playerId, int.Parse(parts[2]), int.Parse(parts[3])),
            "pass" => new MultiplayerMessage.Message(MultiplayerCommunication.MESSAGE_TYPE_PASS_TURN),
            _ => throw new ArgumentException("no such cheat " + parts[1]),
        };
        mm.SendMessageToAll(m);
    }
    public override void ShowIncompatibleGameVersionDialog() => Emit("incompatible-dialog");
    public override void ShowGamePauseDialog()
    {
        Emit("pause-dialog");
        base.ShowGamePauseDialog();
    }

    /// <summary>
    /// Numbered messages passed round the table like turns: message k goes out from the seat whose turn k is,
    /// once every message before k has arrived. Each carries its number (mod 36) in the piece and move fields,
    /// and the sender's seat travels as who sent it. Every sender's messages must arrive exactly once and in
    /// the order it sent them; messages of different senders may overtake each other on the way. The seats
    /// taking part are everyone's, or those named.
    /// </summary>
    private sealed class Ring
    {
        private readonly Peer peer;
        private readonly int count;
        private readonly List<int> seats;
        private readonly int mySeat;
        private readonly bool[] arrived;
        private readonly Dictionary<int, int> lastFrom = new();
        private int next = 1;
        private int received;
        private int wrong;
        private readonly Stopwatch watch = Stopwatch.StartNew();
        private long lastProgress;
        private long longestStall;

        public Ring(Peer peer, int count, List<int>? seats)
        {
            this.peer = peer;
            this.count = count;
            var mm = peer.mm;
            mySeat = mm.myParticipant!.playerId;
            this.seats = seats?.Order().ToList() ?? mm.connectedParticipants.Select(p => p.playerId).Append(mySeat).Order().ToList();
            arrived = new bool[count + 2];
        }

        private void Progress()
        {
            long now = watch.ElapsedMilliseconds;
            longestStall = Math.Max(longestStall, now - lastProgress);
            lastProgress = now;
        }

        public void Begin() => Advance();

        public string progress => $"next {next} received {received} wrong {wrong}";

        private int SenderOf(int k) => seats[(k - 1) % seats.Count];

        /// <summary>The next number <paramref name="seat"/> sends after <paramref name="after"/>, or 0 past the end.</summary>
        private int NextOf(int seat, int after)
        {
            for (int k = after + 1; k <= count; k++)
                if (SenderOf(k) == seat) return k;
            return 0;
        }

        private void Advance()
        {
            while (next <= count && (arrived[next] || SenderOf(next) == mySeat))
            {
                if (!arrived[next])
                {
                    Progress();
                    int code = next % 36;
                    peer.mm.SendMessageToAll(new MultiplayerMessage.PieceMessage(mySeat, code / 9, code % 9 - 1));
                }
                next++;
            }
            Finish();
        }

        public void Received(int seat, int pieceId, int movePossibilityType)
        {
            received++;
            int code = pieceId * 9 + movePossibilityType + 1;
            int k = seats.Contains(seat) && seat != mySeat ? NextOf(seat, lastFrom.GetValueOrDefault(seat)) : 0;
            if (k == 0 || k % 36 != code)
            {
                wrong++;
                peer.Emit($"ring-wrong from seat {seat} code {code}, expected {k}");
                return;
            }
            lastFrom[seat] = k;
            arrived[k] = true;
            Progress();
            Advance();
        }

        private bool done;

        private void Finish()
        {
            if (done || next <= count) return;
            done = true;
            peer.Emit($"ring-done received {received} wrong {wrong}");
            peer.Emit($"ring-time {watch.ElapsedMilliseconds} ms stall {longestStall} ms");
        }
    }
}

/// <summary>
/// What becomes of each frame this copy writes: the fault plan given at start, or from "chaos SEED" on random
/// loss, doubling and lag; a blackout loses everything for a while, and a silent copy never writes again.
/// Counts the frames it is asked about.
/// </summary>
internal sealed class PeerFaults : ITransportFaults
{
    public const double LOSS = 0.2;
    public const double DUPLICATES = 0.2;
    public const int MAX_LAG_MS = 200;

    public FaultPlan? plan;
    public volatile bool silent;
    private Random? random;
    private long blackoutEnd;
    private int frameCount, droppedCount;

    public int frames => Volatile.Read(ref frameCount);
    public int dropped => Volatile.Read(ref droppedCount);

    public void Chaos(int seed)
    {
        lock (this) random = new Random(seed);
    }

    public void Blackout(TimeSpan length) => Volatile.Write(ref blackoutEnd, Environment.TickCount64 + (long)length.TotalMilliseconds);

    /// <summary>The last message frame asked about: its id and what became of it.</summary>
    public volatile string lastData = "";

    public FrameFault Decide(in OutgoingFrame frame)
    {
        var fault = Fate(frame);
        if (!frame.isAck) lastData = $"{frame.messageId}>{(frame.to.Length > 0 ? frame.to[..5] : "?")}:{fault.fate}";
        return fault;
    }

    private FrameFault Fate(in OutgoingFrame frame)
    {
        Interlocked.Increment(ref frameCount);
        if (silent || Environment.TickCount64 < Volatile.Read(ref blackoutEnd)) return Drop();
        lock (this)
        {
            if (random is not null)
            {
                if (random.NextDouble() < LOSS) return Drop();
                int copies = random.NextDouble() < DUPLICATES ? 2 : 1;
                return new FrameFault(FrameFate.Lag, TimeSpan.FromMilliseconds(random.Next(0, MAX_LAG_MS + 1)), copies);
            }
        }
        return plan?.Decide(frame) ?? FrameFault.Pass;
    }

    private FrameFault Drop()
    {
        Interlocked.Increment(ref droppedCount);
        return new FrameFault(FrameFate.Drop);
    }
}
