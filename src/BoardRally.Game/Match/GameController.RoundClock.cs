using BoardRally.Engine.Rendering;

namespace BoardRally.Game.Match;

/// <summary>The picture of the multiplayer turn clock: which of its stages the seat on turn shows.</summary>
public sealed partial class GameController
{
    /// <summary>The stages of the turn clock's picture, from full to nearly run out.</summary>
    public Sprite?[] roundTimerSprites = [];

    /// <summary>
    /// One stage further each time the time spent reaches an equal share of the 20 s: on the other devices the
    /// clock starts from 21 s, so their picture runs one second behind.
    /// </summary>
    private void AdvanceRoundTimerStep()
    {
        int stages = roundTimerSprites.Length;
        if (stages == 0) return;
        while (roundTimerStep < stages - 1 && roundTimer.elapsedTime >= ROUND_TIME_LIMIT / stages * (roundTimerStep + 1))
            roundTimerStep++;
    }
}
