/*
 * Repeats two regular choices on board types 0 to 3, using each board's real track. Step counts
 * are searched for, not fixed, because the layouts differ; then pieces are placed, a throw is
 * imposed and AutoMove must record exactly one move, by the expected piece.
 */
using BoardRally.Game.Rules;
using BoardRally.Game.Scenes;

namespace BoardRally.Game.Tests.Ai;

/// <summary>The regular choices on each board's own layout: lanes first or last, either direction, with or without castles.</summary>
public sealed class EveryBoardTests
{
    public static TheoryData<int> Boards => new() { 0, 1, 2, 3 };

    private static AiFixture Fixture(int boardType)
    {
        var f = new AiFixture(w => BoardScenes.Build(w, boardType)!, seats: boardType == DontBeAnnoyedSixScene.TYPE ? 6 : 4);
        f.Legal = AiFixture.Anything;
        foreach (var p in f.Players[0].pieces) p.SetToStartHouse();
        return f;
    }

    private static bool OnPlainTrackField(Player seat, Board board, int moved)
    {
        // A negative field number is not on the track, and castle fields are left out as well.
        int field = seat.GetPieceNewPosition(moved);
        return field >= 0 && !board.IsCastleField(field);
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void A_capture_on_the_track_comes_before_anything_else(int boardType)
    {
        using var f = Fixture(boardType);
        var seat = f.Players[0];
        // The first step count where both the start and the landing field, 4 further on, are plain
        // track.
        int m = Enumerable.Range(1, 100).First(m => OnPlainTrackField(seat, f.Scene.board, m) && OnPlainTrackField(seat, f.Scene.board, m + 4));
        f.Place(0, 1, m);
        // Gives the seat a second legal move, so the capture by piece 1 is a real choice.
        f.Place(0, 2, m + 8);
        f.PlaceOpponentAt(1, 0, m + 4);
        f.Roll(4);

        f.Ai.AutoMove();

        Assert.Equal(new MoveCall(1, false, 0), Assert.Single(f.Moves));
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Leaving_the_shared_track_counts_as_safe(int boardType)
    {
        using var f = Fixture(boardType);
        var seat = f.Players[0];
        int last = Enumerable.Range(1, 200).Last(m => seat.GetPieceNewPosition(m) >= 0 && seat.IsStandardField(m));
        int m = Enumerable.Range(1, 100).First(m => OnPlainTrackField(seat, f.Scene.board, m) && OnPlainTrackField(seat, f.Scene.board, m + 3));
        f.Place(0, 1, m);
        // From one step before the last shared field a 3 ends two steps beyond it: with last at
        // 50, 49 becomes 52. Piece 1 offers an ordinary track move as the alternative.
        f.Place(0, 2, last - 1);
        f.Roll(3);

        f.Ai.AutoMove();

        Assert.Equal(new MoveCall(2, false, 0), Assert.Single(f.Moves));
    }
}
