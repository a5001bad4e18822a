using System.Numerics;
using BoardRally.Engine.Rendering;

namespace BoardRally.Game.Dice;

/// <summary>
/// A seat's dice: throws them, answers the roll result until the next throw, keeps track of the dice
/// already spent on moves, and moves the dice holder between its hidden and shown spots.
/// </summary>
public interface IDiceController
{
    int diceType { get; }
    int numberOfDices { get; set; }
    /// <summary>At rest where it may be clicked, and no die is rolling.</summary>
    bool isReady { get; }
    bool isShown { get; }

    /// <summary>Total of the roll.</summary>
    int points { get; }
    /// <summary>The roll earns another throw.</summary>
    bool isExtraTurn { get; }
    /// <summary>The roll lets a piece enter the board.</summary>
    bool isGrace { get; }
    /// <summary>Value of each die in creation order; one element with one die.</summary>
    int[] dicePoints { get; }
    /// <summary>Every move amount the roll offers, in the fixed order of <see cref="DiceCombinations"/>.</summary>
    List<int> combinations { get; }
    /// <summary>The amounts none of whose dice has been spent yet.</summary>
    List<int> remainingCombinations { get; }

    void CreateDices(Vector3 hiddenPosition, Vector3 shownPosition, Vector3 hiddenSize, Vector3 shownSize, Material material, int colorId);
    void Show();
    void Hide();
    void HideWithDelay(float delay);
    void Throw();
    void SetPoints(int points);
    void SetPoints(int[] points);

    /// <summary>True for a spent die, and for any index beyond the dice.</summary>
    bool IsDiceUsed(int index);
    void SetUsedDice(int index);
    void ResetUsedDices();
}
