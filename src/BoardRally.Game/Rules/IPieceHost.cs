using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Rules;

/// <summary>What a piece needs from the match around it: field bookkeeping, trail rings, sounds and the animation speed.</summary>
public interface IPieceHost
{
    public const int AUDIO_DICE_THROW = 0;
    public const int AUDIO_PIECE_MOVE = 1;
    public const int AUDIO_PIECE_RETURN = 2;
    public const int AUDIO_PIECE_FINISH = 3;
    public const int AUDIO_PLAYER_WIN = 4;

    public const float PIECE_MOVE_DURATION = 0.2f;
    public const float FAST_PIECE_MOVE_DURATION = 0.05f;

    /// <summary>Short timings are in use (the option, and never in a multiplayer match).</summary>
    bool fastAnimations { get; }

    void PieceLandedOnPosition(Piece piece);
    void PieceMovedFromPosition(Piece piece);
    void CheckForMorePiecesOnField(Piece piece);

    /// <summary>A free ring for trails and move markers; null when the match has none.</summary>
    SceneObject? GetPossibleMoveAnimationObject();

    void PlaySound(int audioType);
}
