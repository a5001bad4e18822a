using System.Collections;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Ai;

/// <summary>
/// Plays the computer seats: waits a thinking time, throws for the seat and chooses the piece or group to
/// move. Regular mode uses fixed times and a fixed order of strategies; simulation mode (the invented online
/// opponent) uses one of five human-like variants. The same choice makes the local player's automatic move.
/// </summary>
public sealed partial class AIController : Component
{
    public const string CATEGORY = "ai";

    /// <summary>Thinking times of the regular computer player, in seconds of game time.</summary>
    public const float AI_DELAY = 0.8f;
    public const float AI_START_TURN_DELAY = 0.2f;
    public const float FAST_AI_DELAY = 0.2f;

    public const int COIN_HEADS = ComputerPlayer.COIN_HEADS;
    public const int COIN_TAILS = ComputerPlayer.COIN_TAILS;

    private static AIController? sInstance;

    /// <summary>The controller of the current match.</summary>
    public static AIController? Instance => sInstance;

    public bool isSimulation;
    public int variant;

    /// <summary>The match this controller plays in, set by the match controller when the scene is built.</summary>
    public IAiMatch? match;

    protected override bool WantsUpdate => false;

    protected override void Awake() => sInstance = this;

    protected override void OnDestroy()
    {
        if (sInstance == this) sInstance = null;
    }

    public void SetVariant(bool simulation, int variant)
    {
        isSimulation = simulation;
        this.variant = variant;
    }

    public void AI() => AI(false);

    /// <summary>Thinks, then throws when the match lets the computer throw, else moves when it lets it move.</summary>
    public void AI(bool startOfTurn)
    {
        var m = match;
        float delay = m is null ? 0f : ThinkingTime(m, startOfTurn);
        if (m is not null && m.aiThrowEnabled) StartStep(AIThrowDice(delay));
        else if (m is not null && m.aiMoveEnabled) StartStep(AIMove(delay));
        else Report("cannot_throw_dice_neither_move_piece");
    }

    /// <summary>The local player's automatic move: the same choice, made at once.</summary>
    public void AutoMove() => StartStep(AIMove(0f));

    public IEnumerator AIThrowDice(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        var m = match;
        if (m is null) yield break;
        if (m.aiThrowEnabled) m.ThrowDice();
        else if (m.isRunning) Report("cannot_throw_dice");
    }

    public IEnumerator AIMove(float delay)
    {
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
            // The match may have ended, paused or moved on while the computer was thinking.
            var m = match;
            if (m is null || !m.aiMoveEnabled)
            {
                if (m is not null && m.isRunning) Report("cannot_move_piece");
                yield break;
            }
        }
        MakeMove();
    }

    /// <summary>
    /// Decides and makes one move for the current seat. When the mode's strategies find nothing while the
    /// seat has a move, the first legal move is made, so a computer turn never hangs.
    /// </summary>
    internal bool MakeMove()
    {
        ForgetPosition();
        mRemembering = true;
        try
        {
            return Decide();
        }
        finally
        {
            mRemembering = false;
            ForgetPosition();
        }
    }

    private bool Decide()
    {
        // While the match waits for no move of the seat on turn (a throw, or a move still landing) there is
        // nothing to decide: the scene's dice may still show a roll the match has spent.
        if (match is { awaitsMove: false }) return false;
        bool moved = isSimulation ? SimulationDecision() : ModelDecision() ?? RegularDecision();
        if (moved) return true;
        if (AnyLegalMove()) return true;
        // A computer seat that cannot move at all although the match asked for a move hands the turn on
        // rather than stall; a person's automatic move leaves the turn to the person's taps.
        if (TryRead(out var s) && s.match.aiMoveEnabled)
        {
            Report("fallback_pass_turn");
            s.match.PassTurn();
        }
        return false;
    }

    /// <summary>
    /// Regular mode decides on the match's rules model: the choice is made there and carried out on the scene. Null when the model cannot hold the position or the scene refused the model's choice; the scene's own
    /// strategies then decide.
    /// </summary>
    private bool? ModelDecision()
    {
        if (match is null || !TryRead(out var s) || match.ModelToDecideOn() is not { } model) return null;
        modelDecisions++;
        if (ComputerPlayer.Choose(model) is not { } choice) return false;
        var piece = s.player.pieces[choice.piece];
        return TryMove(s, piece, choice.group, choice.type, "model_choice_result_false") ? true : null;
    }

    /// <summary>
    /// Simulation mode decides on the rules model too, its coins drawn from the game's random numbers in the order
    /// its strategies ask for them. False when the model cannot hold the position or the scene refused the choice;
    /// the first legal move is then made.
    /// </summary>
    private bool SimulationDecision()
    {
        if (match is null || !TryRead(out var s) || match.ModelToDecideOn() is not { } model) return false;
        modelDecisions++;
        if (ComputerPlayer.ChooseSimulated(model, variant, World.Random.Range) is not { } choice) return false;
        return TryMove(s, s.player.pieces[choice.piece], choice.group, choice.type, "model_choice_result_false");
    }

    /// <summary>Decisions made on the rules model (the rest were made on the scene).</summary>
    internal int modelDecisions;

    /// <summary>Thinking time before the next throw or move; random draws only in simulation mode.</summary>
    internal float ThinkingTime(IAiMatch m, bool startOfTurn)
    {
        bool throwing = m.aiThrowEnabled;
        if (isSimulation)
        {
            switch (variant)
            {
                case 0:
                    return startOfTurn ? R(0.5f, 3f) : throwing ? R(0.65f, 1.5f) : R(0.8f, 2.5f);
                case 1:
                    return startOfTurn ? R(0.7f, 8f) : throwing ? R(0.7f, 1.8f) : R(1.2f, 2f);
                case 2:
                    return startOfTurn ? CoinR(0.8f, 1.3f, 0.6f, 1.8f)
                        : throwing ? CoinR(0.65f, 1.2f, 0.5f, 1f)
                        : CoinR(1f, 2.5f, 0.55f, 1.2f);
                case 3:
                    return startOfTurn ? CoinR(0.5f, 2f, 1f, 12f)
                        : throwing ? CoinR(0.6f, 1.5f, 0.8f, 2.3f)
                        : CoinR(0.8f, 2f, 1f, 4.5f);
                case 4:
                    if (startOfTurn) return AI_START_TURN_DELAY;
                    if (throwing) return AI_DELAY;
                    return IsOnlyOnePossibleMove(m) ? AI_DELAY : CoinR(1.3f, 2.5f, 0.7f, 1.5f);
            }
        }
        if (startOfTurn) return AI_START_TURN_DELAY;
        return m.fastAnimations ? FAST_AI_DELAY : AI_DELAY;
    }

    private static bool IsOnlyOnePossibleMove(IAiMatch m)
    {
        var dice = m.currentDice;
        return dice is not null && m.IsOnlyOnePossibleMove(dice.combinations);
    }

    // ---- Shared helpers -------------------------------------------------------------------------------

    /// <summary>What one decision reads from the match: the match, the seat on turn, its dice and the board.</summary>
    private readonly struct Seat(IAiMatch match, Player player, IDiceController dice, Board board)
    {
        public readonly IAiMatch match = match;
        public readonly Player player = player;
        public readonly IDiceController dice = dice;
        public readonly Board board = board;
    }

    private bool TryRead(out Seat seat)
    {
        var m = match;
        var player = m?.currentPlayer;
        var dice = m?.currentDice;
        var board = m?.board;
        if (m is null || player is null || dice is null || board is null)
        {
            seat = default;
            return false;
        }
        seat = new Seat(m, player, dice, board);
        return true;
    }

    private int Coin() => World.Random.Range(0, 2);

    private float R(float a, float b) => World.Random.Range(a, b);

    /// <summary>A coin, then a time from the tails range on tails or from the heads range on heads.</summary>
    private float CoinR(float tailsMin, float tailsMax, float headsMin, float headsMax) =>
        Coin() == COIN_TAILS ? R(tailsMin, tailsMax) : R(headsMin, headsMax);

    private static bool InGroup(Piece piece) => piece.group is { piecesCount: > 0 };

    private static bool FinishedUnderCommonFinish(in Seat s, Piece piece) => piece.inFinishHouse && s.board.isCommonFinish;

    // A grace entry steps once whatever the dice show; every strategy judges and moves a piece leaving its
    // start house by this one rule, so a move always goes the distance it was judged by.
    private static bool IsGraceEntry(in Seat s, Piece piece) => s.match.IsGraceEntry(piece);

    /// <summary>The move possibility type of legal entry j of a piece, given whether the piece enters on a grace.</summary>
    private static int EntryType(in Seat s, bool graceEntry, int j)
    {
        if (graceEntry) return -1;
        return s.dice.diceType == GameSettings.DICE_TYPE_COWRIES || s.dice.numberOfDices == 1 ? 0 : j + 1;
    }

    /// <summary>The distance a move of the given type goes.</summary>
    private static int TypeDistance(in Seat s, int type) => type switch
    {
        -1 => 1,
        0 => s.dice.points,
        _ => s.match.GetPointsBasedOnDicePointsMovePossibility(type),
    };

    /// <summary>
    /// Tries a move; a refused one is reported and gives back the dice it marked, so the next candidate is
    /// judged on the same roll.
    /// </summary>
    private bool TryMove(in Seat s, Piece piece, bool group, int type, string failure)
    {
        ForgetPosition();
        int used = UsedDiceMask(s.dice);
        // Strategies ask for group moves by mode; a piece that has no group can only move alone.
        if (s.match.MovePieceOrGroup(piece, group && InGroup(piece), type)) return true;
        Report(failure);
        if (UsedDiceMask(s.dice) != used)
        {
            s.dice.ResetUsedDices();
            for (int i = 0; i < s.dice.numberOfDices; i++)
                if ((used & (1 << i)) != 0) s.dice.SetUsedDice(i);
        }
        return false;
    }

    private static int UsedDiceMask(IDiceController dice)
    {
        int mask = 0;
        for (int i = 0; i < dice.numberOfDices && i < 31; i++)
            if (dice.IsDiceUsed(i)) mask |= 1 << i;
        return mask;
    }

    /// <summary>Cowries: a piece one step from its finish may finish on a throw that earns another turn.</summary>
    private static bool IsCowrieFinish(in Seat s, Piece piece) =>
        s.dice.diceType == GameSettings.DICE_TYPE_COWRIES && s.dice.isExtraTurn && s.player.GetPieceRemainingDistance(piece) == 1;

    /// <summary>The first legal move in piece order: alone, then with its group, then a cowrie finish.</summary>
    private bool AnyLegalMove()
    {
        if (!TryRead(out var s)) return false;
        foreach (var piece in s.player.pieces)
        {
            if (TryEntries(s, piece, false, "fallback_move_result_false")) return true;
            if (InGroup(piece) && TryEntries(s, piece, true, "fallback_move_result_false")) return true;
            if (IsCowrieFinish(s, piece) && TryMove(s, piece, InGroup(piece), -1, "fallback_move_result_false")) return true;
        }
        return false;
    }

    private bool TryEntries(in Seat s, Piece piece, bool group, string failure)
    {
        if (!HasEntry(s, piece, group, out var entries)) return false;
        bool grace = Grace(s, piece);
        for (int j = 0; j < entries.Length; j++)
            if (entries[j] && TryMove(s, piece, group, EntryType(s, grace, j), failure)) return true;
        return false;
    }

    // While one decision is made nothing changes the position until a move is tried, so the legal entries are
    // asked of the match once per piece rather than once per strategy.
    // The same holds for whether a piece has any legal entry, whether it enters on a grace and the distance of
    // each move type: the strategies ask them again and again.
    private bool mRemembering;
    private readonly bool[]?[] mEntries = new bool[]?[2 * Player.PIECES_COUNT];
    private readonly bool[] mAnyEntry = new bool[2 * Player.PIECES_COUNT];
    private readonly sbyte[] mGrace = new sbyte[Player.PIECES_COUNT];
    // Move types −1 (a grace entry), 0 (the whole roll) and 1 to 7 (the combinations of three dice).
    private readonly int?[] mDistances = new int?[9];

    private void ForgetPosition()
    {
        Array.Clear(mEntries);
        Array.Clear(mGrace);
        Array.Clear(mDistances);
    }

    /// <summary>Whether the piece (alone or with its group) has a legal entry, and its entries.</summary>
    private bool HasEntry(in Seat s, Piece piece, bool group, out bool[] entries)
    {
        int slot = 2 * piece.id + (group ? 1 : 0);
        bool remembered = mRemembering && slot >= 0 && slot < mEntries.Length && mEntries[slot] != null;
        entries = Entries(s, piece, group);
        if (remembered) return mAnyEntry[slot];
        bool any = Array.IndexOf(entries, true) >= 0;
        if (mRemembering && slot >= 0 && slot < mAnyEntry.Length) mAnyEntry[slot] = any;
        return any;
    }

    private bool Grace(in Seat s, Piece piece)
    {
        int k = piece.id;
        if (!mRemembering || k < 0 || k >= mGrace.Length) return IsGraceEntry(s, piece);
        if (mGrace[k] == 0) mGrace[k] = IsGraceEntry(s, piece) ? (sbyte)2 : (sbyte)1;
        return mGrace[k] == 2;
    }

    private int Distance(in Seat s, int type)
    {
        int k = type + 1;
        if (!mRemembering || k < 0 || k >= mDistances.Length) return TypeDistance(s, type);
        return mDistances[k] ??= TypeDistance(s, type);
    }

    /// <summary>The legal entries of a piece of the current seat, alone or with its group.</summary>
    private bool[] Entries(in Seat s, Piece piece, bool group)
    {
        int slot = 2 * piece.id + (group ? 1 : 0);
        if (!mRemembering || slot < 0 || slot >= mEntries.Length) return s.match.GetDicePointsMovePossibilities(piece, group);
        return mEntries[slot] ??= s.match.GetDicePointsMovePossibilities(piece, group);
    }

    private static void Report(string code) => Analytics.LogError(CATEGORY, code);
}
