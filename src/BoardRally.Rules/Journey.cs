using System.Runtime.CompilerServices;

namespace BoardRally.Rules;

/// <summary>
/// One seat's journey round a board: for every step count, the track field it stands on and the sections it
/// lies in (before the track, on it, past it, the safe lane, the finish, a castle field). Worked out once per
/// board and seat, since legality asks these questions many times for every move it weighs; a step count's
/// field and sections are kept together (<see cref="StepOf"/>), as legality asks them together.
/// </summary>
internal sealed class Journey
{
    [Flags]
    internal enum Section : byte
    {
        Standard = 1,
        BeforeStandard = 2,
        PassedStandard = 4,
        Safe = 8,
        Finish = 16,
        /// <summary>A castle field of the board's (whether the house rule makes it one is the match's).</summary>
        Castle = 32,
    }

    private readonly BoardDefinition board;
    private readonly int firstFieldNumber;
    /// <summary>By step count: the track field in the low 16 bits (−1 off the track), the sections above.</summary>
    private readonly int[] steps;
    private readonly int[] safeIndices;

    public Journey(BoardDefinition board, int firstFieldNumber)
    {
        this.board = board;
        this.firstFieldNumber = firstFieldNumber;
        // Beyond the last field by the most a single move can go (a cast of cowries scores up to 35).
        int n = Math.Max(0, board.maxMoves) + 64;
        steps = new int[n];
        safeIndices = new int[n];
        for (int m = 0; m < n; m++)
        {
            steps[m] = ComputeStep(m);
            safeIndices[m] = ComputeSafeFieldIndex(m);
        }
    }

    /// <summary>A step count's track field and sections, read with <see cref="PositionOf"/> and <see cref="SectionsOf"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int StepOf(int moved) => (uint)moved < (uint)steps.Length ? steps[moved] : ComputeStep(moved);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PositionOf(int step) => (short)step;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Section SectionsOf(int step) => (Section)(step >> 16);

    /// <summary>Every section a step count lies in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Section SectionOf(int moved) => SectionsOf(StepOf(moved));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsStandardField(int moved) => (SectionOf(moved) & Section.Standard) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsBeforeStandardFields(int moved) => (SectionOf(moved) & Section.BeforeStandard) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsPassedStandardFields(int moved) => (SectionOf(moved) & Section.PassedStandard) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsSafeField(int moved) => (SectionOf(moved) & Section.Safe) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsFinishField(int moved) => (SectionOf(moved) & Section.Finish) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetPosition(int moved) => PositionOf(StepOf(moved));

    public int GetSafeFieldIndex(int moved) => (uint)moved < (uint)safeIndices.Length ? safeIndices[moved] : ComputeSafeFieldIndex(moved);

    // ---- The arithmetic itself ----------------------------------------------------------------------

    private int ComputeStep(int m)
    {
        int position = ComputePosition(m);
        var sections = (ComputeIsStandard(m) ? Section.Standard : 0) | (ComputeIsBeforeStandard(m) ? Section.BeforeStandard : 0)
            | (ComputeIsPassedStandard(m) ? Section.PassedStandard : 0) | (ComputeIsSafe(m) ? Section.Safe : 0)
            | (ComputeIsFinish(m) ? Section.Finish : 0) | (position >= 0 && board.IsCastleField(position) ? Section.Castle : 0);
        return (position & 0xFFFF) | ((int)sections << 16);
    }

    /// <summary>Lane first, then the track, then the same lane inward (pieces start in the lane).</summary>
    private bool laneFirst => board.containsSafeFields && !board.containsStartFields;

    private bool ComputeIsStandard(int moved)
    {
        var b = board;
        if (moved <= 0) return false;
        if (b.containsSafeFields && !b.containsStartFields) return moved > b.safeFieldsCount && moved < b.movesToSafeField;
        if (b.containsSafeFields) return moved < b.movesToSafeField;
        return moved < b.movesToFinishField;
    }

    private bool ComputeIsBeforeStandard(int moved)
    {
        if (laneFirst && moved <= board.safeFieldsCount) return true;
        return moved == 0 && board.containsStartFields;
    }

    private bool ComputeIsPassedStandard(int moved) =>
        board.containsSafeFields ? moved >= board.movesToSafeField : moved >= board.movesToFinishField;

    private bool ComputeIsSafe(int moved)
    {
        var b = board;
        if (!b.containsSafeFields) return false;
        if (!b.containsStartFields && moved <= b.safeFieldsCount) return true;
        return moved >= b.movesToSafeField && moved < b.movesToFinishField;
    }

    private bool ComputeIsFinish(int moved)
    {
        var b = board;
        if (b.isCommonFinish) return moved == b.movesToFinishField;
        return moved >= b.movesToFinishField && moved < b.movesToFinishField + b.finishFieldsCount;
    }

    private int ComputePosition(int moved)
    {
        if (!ComputeIsStandard(moved)) return -1;
        var b = board;
        int lane = laneFirst ? b.safeFieldsCount : 0;
        int p = b.clockwise ? firstFieldNumber + moved - 1 - lane : firstFieldNumber - moved + 1 + lane;
        int n = b.fieldsCount;
        if (p >= n) p -= n;
        else if (p < 0) p += n;
        return p;
    }

    private int ComputeSafeFieldIndex(int moved)
    {
        var b = board;
        if (!b.containsSafeFields) return -1;
        if (ComputeIsBeforeStandard(moved)) return moved - 1;
        if (ComputeIsPassedStandard(moved))
            return b.containsStartFields ? b.safeFieldsCount - 1 - moved + b.movesToSafeField : 2 * b.safeFieldsCount + b.fieldsCount + 1 - moved;
        return -1;
    }
}
