using System.Collections;
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Game.Ai;
using BoardRally.Game.App;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Match;

/// <summary>The second half of a turn: the chosen move, captures, the continuation, and shared fields.</summary>
public sealed partial class GameController
{
    /// <summary>Moves a piece of the seat on turn, or its group, the way the move possibility type names; false when refused.</summary>
    public bool MovePieceOrGroup(Piece piece, bool group, int movePossibilityType) =>
        Submit(new MoveCommand(piece.playerId, piece.id, group, movePossibilityType)).accepted;

    /// <summary>Makes the move in the scene, once the match has taken it; false when the scene cannot.</summary>
    private bool CarryOutMove(Piece piece, bool group, int movePossibilityType)
    {
        StopPossiblePiecesAnimation();
        var seat = currentPlayer;
        var dice = Dice;
        if (seat is null || dice is null || match is not { roll: { } roll } m) return false;
        // The model has judged and made the move: the seat shows it, from where the piece stands on the screen
        // to where the model has it, and the dice show the ones it spent.
        int distance = piece.moved - piece.shownMoved;
        for (int d = 0; d < dice.numberOfDices && d < roll.numberOfDice; d++)
            if (roll.IsDiceUsed(d) && !dice.IsDiceUsed(d)) dice.SetUsedDice(d);
        var owner = GetPlayer(piece.playerId) ?? seat;
        // Nothing to show (a move the screen already stands at) is a disagreement.
        bool moved = distance > 0 && (!group || piece.group is { piecesCount: > 0 });
        // Until the move has landed the match waits for no move of this seat; what comes next (another move, a
        // throw, the next seat) is offered when it lands. Left set, a tap or an automatic move meanwhile would
        // be judged on a roll the model has already spent.
        if (moved) moveEnabled = aiMoveEnabled = false;
        // The group's members that moved, in the group's order (pieces it took in where it landed stood there already).
        if (moved && group) owner.ShowGroupMove(piece.group!.pieces.Where(p => p.shownMoved != p.moved).ToArray());
        else if (moved) owner.ShowPieceMove(piece);
        moveWatch?.Invoke(piece, group, movePossibilityType, moved);
        var gm = Manager;
        if (IsMultiplayer)
        {
            if (moved && owner.id == MyParticipantSeat)
            {
                if (!simulation) MatchMessages?.SendPieceMove(owner.id, piece.id, movePossibilityType);
                if (gm != null) gm.multiplayerSquaresMoved += distance;
            }
        }
        else if (!owner.isAI && gm != null)
        {
            gm.singleplayerSquaresMoved += distance;
        }
        return moved;
    }

    private static int SumOfDice(IDiceController dice, int mask)
    {
        int sum = 0;
        for (int d = 0; d < dice.dicePoints.Length; d++)
            if (DiceCombinations.UsesDie(mask, d)) sum += dice.dicePoints[d];
        return sum;
    }

    public int GetPointsBasedOnDicePointsMovePossibility(int type)
    {
        var dice = Dice;
        if (dice is null || type < 1) return 0;
        return SumOfDice(dice, DiceCombinations.GetMoveDiceMask(type, dice.numberOfDices));
    }

    /// <summary>The current seat's possibilities per combination, with the entries of spent dice cleared.</summary>
    public bool[] GetDicePointsMovePossibilities(Piece piece, bool group)
    {
        var dice = Dice;
        if (currentPlayer is null || dice is null) return [];
        var result = currentPlayer.DicePointsMovePossibilities(piece, dice.combinations, group);
        if (dice.numberOfDices < 2) return result;
        int spent = SpentDice(dice);
        var masks = DiceCombinations.GetDiceMasks(dice.numberOfDices);
        for (int i = 0; i < result.Length && i < masks.Length; i++)
            if ((masks[i] & spent) != 0) result[i] = false;
        return result;
    }

    /// <summary>
    /// The dice of the roll on turn that are spent: the model's, while the seat shown on turn is the model's seat
    /// on turn with a roll; otherwise (no match yet, a board on its own) what its dice show spent.
    /// </summary>
    private int SpentDice(IDiceController dice)
    {
        if (match is { roll: { } roll } m && m.current == currentPlayer?.id) return roll.spentDice;
        int spent = 0;
        for (int d = 0; d < dice.numberOfDices; d++)
            if (dice.IsDiceUsed(d)) spent |= 1 << d;
        return spent;
    }

    /// <summary>The amounts the model's roll still offers (none without one).</summary>
    private static IReadOnlyList<int> RemainingAmounts(BoardRally.Rules.Match m) => m.roll?.RemainingCombinations() ?? [];

    /// <summary>Sends home, with their animation, the opponents' pieces the model sent home with this move.</summary>
    public void ReturnOpponentPieceIfValid(Piece currentPiece, float delay)
    {
        if (match is not { } m) return;
        // The model only ever counts captures up: while its count stays where the last look left it, nobody
        // was sent home since (and that look showed every piece sent home before).
        if (ReferenceEquals(m, mCapturesLooked) && m.capturesCount == mCapturesSeen) return;
        mCapturesLooked = m;
        mCapturesSeen = m.capturesCount;
        var mover = GetPlayer(currentPiece.playerId);
        foreach (var seat in players)
        {
            // The seats are the model's (their pieces read it): it says who still plays.
            if (seat.id == currentPiece.playerId || (uint)seat.id >= (uint)m.seats.Length) continue;
            var modelSeat = m.seats[seat.id];
            if (!modelSeat.isStillPlaying) continue;
            bool first = true;
            foreach (var piece in seat.pieces)
            {
                if (!modelSeat.pieces[piece.id].inStartHouse || piece.shownAtHome) continue;
                seat.ReturnPiece(piece, delay, first);
                first = false;
                capturesCount++;
                CountCapture(mover);
            }
        }
    }

    private BoardRally.Rules.Match? mCapturesLooked;
    private int mCapturesSeen;

    private void CountCapture(Player? mover)
    {
        var gm = Manager;
        if (gm is null || mover is null || IsReplay) return;
        if (IsMultiplayer)
        {
            if (mover.id == MyParticipantSeat) gm.multiplayerPiecesCaptured++;
            else gm.multiplayerPiecesReturned++;
        }
        else if (mover.isAI) gm.singleplayerPiecesReturned++;
        else gm.singleplayerPiecesCaptured++;
    }

    public int OpponentPiecesOnPosition(Player movingPlayer, int position) => OpponentPiecesOnPosition(movingPlayer.id, position);

    public int OpponentPiecesOnPosition(int movingPlayerId, int position)
    {
        foreach (var seat in players)
        {
            if (seat.id == movingPlayerId || !IsStillPlaying(seat)) continue;
            int count = seat.PiecesCountOnPosition(position);
            if (count > 0) return count;
        }
        return 0;
    }

    /// <summary>The seat on turn still has a move to make with the dice it has left (the model's answer).</summary>
    public bool IsAnotherMove() => match is { phase: MatchPhase.Move } m && m.current == currentPlayer?.id && m.roll?.spentDice != 0;

    /// <summary>
    /// Shows what the match decided after a move: the seat finished (and perhaps the match ended), moves again
    /// with the dice left, throws again, or the turn passes on. The decision is the model's.
    /// </summary>
    public void HandlePieceMoveDone(Piece piece, float delay)
    {
        if (State is GameManager.GameState.Ended or GameManager.GameState.Quiting) return;
        var seat = currentPlayer;
        if (seat is null || match is not { } m) return;
        if (m.seats[seat.id].finished && !seat.placed)
            PlayerWon(seat, delay);
        if (State == GameManager.GameState.Ended)
        {
            StartStep(PieceMoveDone(piece, delay, ++moveDoneSerial));
            return;
        }
        if (m.current != seat.id)
        {
            NextPlayer();
        }
        else if (m.phase == MatchPhase.Move)
        {
            if (isMyPlayerTurn)
            {
                seat.UnmarkPieces();
                seat.MarkPossiblePieces(RemainingAmounts(m));
                moveEnabled = true;
            }
            else if (seat.isAI)
            {
                aiMoveEnabled = true;
            }
        }
        else
        {
            if (isMyPlayerTurn)
            {
                throwEnabled = true;
                seat.UnmarkPieces();
                if (Settings?.autoDiceThrow == true) StartStep(AutoThrow());
            }
            else if (seat.isAI)
            {
                aiThrowEnabled = true;
            }
        }
        StartStep(PieceMoveDone(piece, delay, ++moveDoneSerial));
    }

    // Only the follow-up of the latest move acts: a person who makes the next move before the previous one's
    // follow-up ran would otherwise have that follow-up act on the turn after it.
    private int moveDoneSerial;

    private IEnumerator PieceMoveDone(Piece piece, float delay, int serial)
    {
        yield return new WaitForSeconds(delay);
        if (serial != moveDoneSerial || !IsRunningOrPaused || currentPlayer is null) yield break;
        if (piece.playerId == currentPlayer.id)
        {
            if (isMyPlayerTurn && throwEnabled) Dice?.Show();
            else if (currentPlayer.isAI && (aiMoveEnabled || aiThrowEnabled)) AIController.Instance?.AI();
        }
        else if (currentPlayer.isAI)
        {
            AIController.Instance?.AI();
        }
        else if (throwEnabled)
        {
            Dice?.Show();
        }
    }

    public void PieceLandedOnPosition(Piece piece) => occupancy.PieceLandedOnPosition(piece);
    public void PieceMovedFromPosition(Piece piece) => occupancy.PieceMovedFromPosition(piece);
    public void CheckForMorePiecesOnField(Piece currentPiece) => occupancy.CheckForMorePiecesOnField(currentPiece);
    public void RepositionPiecesOnField(Piece currentPiece, bool ignoreCurrentPiece) => occupancy.RepositionPiecesOnField(currentPiece, ignoreCurrentPiece);

    // Which clip plays is looks only: it never draws from the game's random numbers.
#pragma warning disable RS0030 // looks only
    private readonly Random looks = new(7);
#pragma warning restore RS0030

    public void PlaySound(int audioType)
    {
        if (Settings?.sound == false) return;
        var audio = World.Audio;
        switch (audioType)
        {
            case AUDIO_DICE_THROW: audio.PlayOneShot(mDiceThrowClip[looks.Next(mDiceThrowClip.Length)]); break;
            case AUDIO_PIECE_MOVE: audio.PlayOneShot(mPieceMoveClip[looks.Next(mPieceMoveClip.Length)]); break;
            case AUDIO_PIECE_RETURN: audio.PlayOneShot(mPieceReturnClip); break;
            case AUDIO_PIECE_FINISH: audio.PlayOneShot(mPieceFinishClip, 0.3f); break;
            case AUDIO_PLAYER_WIN: audio.PlayOneShot(mPlayerWinClip, 0.3f); break;
        }
    }
}
