namespace BoardRally.Rules;

/// <summary>
/// A board as the rules see it: the track, the lanes, the finish, the step counts that divide a journey,
/// the castle fields, the direction of play, each seat's first track field and the board's fixed rules.
/// No positions in space: where a field is drawn is the scene's business.
/// </summary>
public sealed class BoardDefinition
{
    public int boardType;
    /// <summary>Seats at the board (4, or 6 on the six-seat board).</summary>
    public int seats = 4;
    /// <summary>N: the number of track fields.</summary>
    public int fieldsCount;
    /// <summary>S: the fields of each seat's safe lane.</summary>
    public int safeFieldsCount;
    /// <summary>F: the finish fields of each seat (1 with a common finish).</summary>
    public int finishFieldsCount = 1;
    public bool isCommonFinish;
    public bool containsStartFields;
    public bool containsSafeFields;
    public int movesToFinishField;
    public int movesToSafeField;
    public int maxMoves;
    /// <summary>Track indices of the castle fields.</summary>
    public int[] castleFields = [];
    public bool clockwise = true;
    /// <summary>Each seat's first track field.</summary>
    public int[] firstFieldNumbers = [];
    public bool pieceNeedsCaptureToGoHome;
    public bool pieceCanGoMultipleTimes;
    /// <summary>Pieces begin on the board at <see cref="PIECE_START_STEPS"/> rather than at home.</summary>
    public bool piecesStartOutsideHome;
    /// <summary>A group of pieces may move as one.</summary>
    public bool canMoveWithGroup;
    /// <summary>The computer brings every piece out before anything else (no board of the game asks it).</summary>
    public bool allPiecesNeedsToBeOutOfHome;

    /// <summary>Where the four pieces stand at the start of a board whose pieces start outside home.</summary>
    public static readonly int[] PIECE_START_STEPS = [6, 7, 9, 10];

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool IsCastleField(int index)
    {
        var castles = mCastles ??= CastleTable();
        return (uint)index < (uint)castles.Length ? castles[index] : IsCastleFieldOffTrack(index);
    }

    private bool IsCastleFieldOffTrack(int index) => index >= 0 && Array.IndexOf(castleFields, index) >= 0;

    private bool[] CastleTable()
    {
        var table = new bool[Math.Max(0, fieldsCount)];
        foreach (int c in castleFields)
            if ((uint)c < (uint)table.Length) table[c] = true;
        return table;
    }

    // Worked out on first use and kept with the definition: a definition is not changed once a match plays on it.
    private bool[]? mCastles;
    private Journey?[]? mJourneys;

    /// <summary>A seat's journey.</summary>
    internal Journey JourneyOf(int seat, int firstFieldNumber)
    {
        var journeys = mJourneys;
        if (journeys is null || journeys.Length <= seat) mJourneys = journeys = new Journey?[Math.Max(seats, seat + 1)];
        return journeys[seat] ??= new Journey(this, firstFieldNumber);
    }

    public static BoardDefinition For(int boardType) => boardType switch
    {
        0 => Ludo(),
        1 => DontBeAnnoyed(),
        2 => DontBeAnnoyedSix(),
        3 => Chaupar(),
        _ => throw new ArgumentOutOfRangeException(nameof(boardType), boardType, "no such board"),
    };

    public static BoardDefinition Ludo() => new()
    {
        boardType = 0, fieldsCount = 52, safeFieldsCount = 5, finishFieldsCount = 1, isCommonFinish = true,
        containsStartFields = true, containsSafeFields = true, movesToFinishField = 57, movesToSafeField = 52, maxMoves = 57,
        castleFields = [0, 8, 13, 21, 26, 34, 39, 47], firstFieldNumbers = [0, 13, 26, 39],
    };

    public static BoardDefinition DontBeAnnoyed() => new()
    {
        boardType = 1, fieldsCount = 40, finishFieldsCount = 4, containsStartFields = true,
        movesToFinishField = 41, maxMoves = 44, firstFieldNumbers = [0, 10, 20, 30],
    };

    public static BoardDefinition DontBeAnnoyedSix() => new()
    {
        boardType = 2, seats = 6, fieldsCount = 72, finishFieldsCount = 4, containsStartFields = true,
        movesToFinishField = 73, maxMoves = 76, firstFieldNumbers = [0, 12, 24, 36, 48, 60],
    };

    public static BoardDefinition Chaupar() => new()
    {
        boardType = 3, fieldsCount = 68, safeFieldsCount = 7, finishFieldsCount = 1, isCommonFinish = true,
        containsSafeFields = true, movesToFinishField = 84, movesToSafeField = 77, maxMoves = 84,
        castleFields = [0, 4, 13, 17, 21, 30, 34, 38, 47, 51, 55, 64], clockwise = false, firstFieldNumbers = [0, 17, 34, 51],
        piecesStartOutsideHome = true, canMoveWithGroup = true,
    };
}
