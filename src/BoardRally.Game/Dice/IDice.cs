namespace BoardRally.Game.Dice;

/// <summary>One physical die (or one set shown as a die) of a seat.</summary>
public interface IDice
{
    /// <summary>Kind number, one of the GameSettings.DICE_TYPE_ constants.</summary>
    int diceType { get; }

    /// <summary>False while the throw animation runs.</summary>
    bool isReady { get; }

    /// <summary>Rolls at random and starts the animation.</summary>
    void Throw();

    /// <summary>Shows a value that was decided elsewhere (a throw on another device, a test).</summary>
    void SetPoints(int points);
}
