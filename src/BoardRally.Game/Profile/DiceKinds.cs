namespace BoardRally.Game.Profile;

/// <summary>
/// Which dice a board may be played with and how many of each: six-sided dice (one to three) on every board,
/// stick dice (two or three) and cowries (five to seven) on Chaupar only: the dice options a player may
/// choose and store. <c>DiceController.AddTo</c> makes a seat's controller of the chosen kind.
/// </summary>
public static class DiceKinds
{
    /// <summary>The most cowrie shells in one throw.</summary>
    public const int MAX_COWRIES = 7;

    public static readonly int[] ALL = [GameSettings.DICE_TYPE_CUBICAL, GameSettings.DICE_TYPE_LONG_DICE, GameSettings.DICE_TYPE_COWRIES];

    public static bool IsAllowed(int boardType, int diceType) =>
        diceType == GameSettings.DICE_TYPE_CUBICAL
        || (boardType == GameSettings.BOARD_TYPE_CHAUPAR && diceType is GameSettings.DICE_TYPE_LONG_DICE or GameSettings.DICE_TYPE_COWRIES);

    /// <summary>The kinds a board offers, in their order of number.</summary>
    public static int[] AllowedOn(int boardType) => ALL.Where(k => IsAllowed(boardType, k)).ToArray();

    public static int MinCount(int diceType) => diceType switch
    {
        GameSettings.DICE_TYPE_LONG_DICE => 2,
        GameSettings.DICE_TYPE_COWRIES => 5,
        _ => 1,
    };

    public static int MaxCount(int diceType) => diceType == GameSettings.DICE_TYPE_COWRIES ? MAX_COWRIES : 3;

    /// <summary>One die, three sticks (the usual Chaupar throw), six shells.</summary>
    public static int DefaultCount(int diceType) => diceType switch
    {
        GameSettings.DICE_TYPE_LONG_DICE => 3,
        GameSettings.DICE_TYPE_COWRIES => 6,
        _ => 1,
    };

    public static bool IsValidCount(int diceType, int count) => count >= MinCount(diceType) && count <= MaxCount(diceType);
}
