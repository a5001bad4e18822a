using BoardRally.Engine.Scenes;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Dice;

/// <summary>
/// Which dice a board may be played with and how many of each: six-sided dice (one to three) on every board,
/// stick dice (two or three) and cowries (five to seven) on Chaupar only. Also makes a seat's controller
/// of the chosen kind.
/// </summary>
public static class DiceKinds
{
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

    public static int MaxCount(int diceType) => diceType == GameSettings.DICE_TYPE_COWRIES ? Cowries.MAX_COWRIES : 3;

    /// <summary>One die, three sticks (the usual Chaupar throw), six shells.</summary>
    public static int DefaultCount(int diceType) => diceType switch
    {
        GameSettings.DICE_TYPE_LONG_DICE => 3,
        GameSettings.DICE_TYPE_COWRIES => 6,
        _ => 1,
    };

    public static bool IsValidCount(int diceType, int count) => count >= MinCount(diceType) && count <= MaxCount(diceType);

    /// <summary>
    /// The seat's dice controller of a kind, on its dice holder, told how many dice, sticks or shells to make;
    /// an existing controller of that kind is reused, one of another kind replaced. An unknown kind gives
    /// six-sided dice.
    /// </summary>
    public static DiceController AddController(SceneObject holder, int diceType, int count)
    {
        DiceController controller = diceType switch
        {
            GameSettings.DICE_TYPE_LONG_DICE => Reuse<LongDiceController>(holder),
            GameSettings.DICE_TYPE_COWRIES => Reuse<CowriesController>(holder),
            _ => Reuse<CubicalDiceController>(holder),
        };
        if (controller is CowriesController cowries) cowries.numberOfCowries = count;
        else controller.numberOfDices = count;
        return controller;
    }

    private static T Reuse<T>(SceneObject holder) where T : DiceController, new()
    {
        foreach (var other in holder.GetComponents<DiceController>().ToArray())
        {
            // A controller on its way out is disabled: it stays listed until the end of the frame.
            if (!other.Enabled) continue;
            if (other is T same && other.GetType() == typeof(T)) return same;
            other.StopAllSteps();
            other.Enabled = false;
            other.DestroySelf();
            // Its dice go with it.
            foreach (var die in other.dices)
                if (die is Component c && c.Owner != null) c.gameObject.Destroy();
            other.dices.Clear();
        }
        return holder.AddComponent<T>();
    }
}
