using System.Runtime.CompilerServices;
using BoardRally.Rules;

namespace BoardRally.Game.Rules;

/// <summary>
/// The rules model of a board shown without a match around it (a preview, a demo, a seat on its own, or a match
/// scene before its match starts): one <see cref="BoardRally.Rules.Match"/> shared by the seats of the board,
/// holding their pieces, so the seats' legality there is the same as in a match. It follows the board: when
/// the board's rules or its seats change, a new model takes the pieces over.
/// </summary>
public sealed class BoardModel
{
    private static readonly ConditionalWeakTable<Board, BoardModel> Models = new();

    private readonly Board board;
    private readonly List<Player> seats = new();
    private BoardRally.Rules.Match? model;
    private int key;

    private BoardModel(Board board) => this.board = board;

    public static BoardModel Of(Board board) => Models.GetValue(board, b => new BoardModel(b));

    /// <summary>A seat shows its pieces on this board.</summary>
    public void Add(Player seat)
    {
        if (!seats.Contains(seat)) seats.Add(seat);
    }

    /// <summary>The model as the board and its seats now are; the seats' playing and finish flags are taken over each time.</summary>
    public BoardRally.Rules.Match Current
    {
        get
        {
            int k = Key();
            if (model is null || k != key)
            {
                var old = model;
                model = Build();
                if (old != null) model.CopyPositionFrom(old);
                key = k;
            }
            foreach (var seat in seats)
            {
                if ((uint)seat.id >= (uint)model.seats.Length) continue;
                var s = model.seats[seat.id];
                s.isPlaying = seat.isPlaying;
                s.isDisconnected = seat.isDisconnected;
                s.finished = seat.finished;
                s.finishedAs = seat.finishedAs;
            }
            return model;
        }
    }

    private BoardRally.Rules.Match Build()
    {
        int count = 0;
        foreach (var s in seats) count = Math.Max(count, s.id + 1);
        var players = new Player?[count];
        foreach (var s in seats)
            if (s.id >= 0) players[s.id] = s;
        var definition = Definition(board, players.Select(p => p?.firstFieldNumber ?? 0).ToArray());
        // Every seat gets its pieces; whether it plays is taken over on each use.
        return new BoardRally.Rules.Match(definition, board.houseRules, DiceKind.CUBICAL, 1, Enumerable.Range(0, count)) { recordEvents = false };
    }

    /// <summary>What the model was built from: the board's rules and journey, and the seats' first fields.</summary>
    private int Key()
    {
        var b = board;
        var h = new HashCode();
        h.Add(b.type);
        h.Add(b.fieldsCount);
        h.Add(b.safeFieldsCount);
        h.Add(b.finishFieldsCount);
        h.Add(b.isCommonFinish);
        h.Add(b.containsStartFields);
        h.Add(b.containsSafeFields);
        h.Add(b.movesToFinishField);
        h.Add(b.movesToSafeField);
        h.Add(b.maxMoves);
        h.Add(b.movementDirection);
        h.Add(b.pieceNeedsCaptureToGoHome);
        h.Add(b.pieceCanGoMultipleTimes);
        h.Add(b.piecesStartsOutsideHome);
        h.Add(b.canMoveWithGroup);
        h.Add(b.allPiecesNeedsToBeOutOfHome);
        h.Add(b.houseRules.bits);
        foreach (int c in b.castleFields) h.Add(c);
        foreach (var s in seats)
        {
            h.Add(s.id);
            h.Add(s.firstFieldNumber);
        }
        return h.ToHashCode();
    }

    /// <summary>
    /// The scene board as the rules model sees it, with each seat's first track field. Equal definitions are one
    /// object, so what a definition works out once (the seats' journeys) serves every match on the board.
    /// </summary>
    public static BoardDefinition Definition(Board b, int[] firstFieldNumbers)
    {
        var made = Make(b, firstFieldNumbers);
        lock (Shared)
        {
            foreach (var d in Shared)
                if (Same(d, made)) return d;
            // Only boards set up by hand (tests, previews) make many shapes; those are not kept.
            if (Shared.Count < MAX_SHARED) Shared.Add(made);
        }
        return made;
    }

    private const int MAX_SHARED = 64;
    private static readonly List<BoardDefinition> Shared = new();

    internal static bool Same(BoardDefinition a, BoardDefinition b) =>
        a.boardType == b.boardType && a.seats == b.seats && a.fieldsCount == b.fieldsCount && a.safeFieldsCount == b.safeFieldsCount
        && a.finishFieldsCount == b.finishFieldsCount && a.isCommonFinish == b.isCommonFinish && a.containsStartFields == b.containsStartFields
        && a.containsSafeFields == b.containsSafeFields && a.movesToFinishField == b.movesToFinishField && a.movesToSafeField == b.movesToSafeField
        && a.maxMoves == b.maxMoves && a.clockwise == b.clockwise && a.pieceNeedsCaptureToGoHome == b.pieceNeedsCaptureToGoHome
        && a.pieceCanGoMultipleTimes == b.pieceCanGoMultipleTimes && a.piecesStartOutsideHome == b.piecesStartOutsideHome
        && a.canMoveWithGroup == b.canMoveWithGroup && a.allPiecesNeedsToBeOutOfHome == b.allPiecesNeedsToBeOutOfHome
        && a.castleFields.AsSpan().SequenceEqual(b.castleFields) && a.firstFieldNumbers.AsSpan().SequenceEqual(b.firstFieldNumbers);

    private static BoardDefinition Make(Board b, int[] firstFieldNumbers) => new()
    {
        boardType = b.type,
        seats = firstFieldNumbers.Length,
        fieldsCount = b.fieldsCount,
        safeFieldsCount = b.safeFieldsCount,
        finishFieldsCount = b.finishFieldsCount,
        isCommonFinish = b.isCommonFinish,
        containsStartFields = b.containsStartFields,
        containsSafeFields = b.containsSafeFields,
        movesToFinishField = b.movesToFinishField,
        movesToSafeField = b.movesToSafeField,
        maxMoves = b.maxMoves,
        castleFields = b.castleFields.ToArray(),
        clockwise = b.movementDirection == Board.MovementDirection.Clockwise,
        firstFieldNumbers = firstFieldNumbers,
        pieceNeedsCaptureToGoHome = b.pieceNeedsCaptureToGoHome,
        pieceCanGoMultipleTimes = b.pieceCanGoMultipleTimes,
        piecesStartOutsideHome = b.piecesStartsOutsideHome,
        canMoveWithGroup = b.canMoveWithGroup,
        allPiecesNeedsToBeOutOfHome = b.allPiecesNeedsToBeOutOfHome,
    };
}
