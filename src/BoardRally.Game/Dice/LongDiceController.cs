using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Dice;

/// <summary>
/// A seat's dice when the match plays with stick dice: one set of two or three sticks under the holder.
/// Each stick counts as one die of the roll, so its values combine like those of separate dice; another
/// turn and grace follow the set's own rules.
/// </summary>
public class LongDiceController : DiceController
{
    public LongDice? set;

    public override int diceType => GameSettings.DICE_TYPE_LONG_DICE;

    public override int points => set?.points ?? 0;

    public override int[] dicePoints => set?.GetDicePoints() ?? [];

    public override bool isExtraTurn => set?.anotherTurn ?? false;

    public override bool isGrace => set?.grace ?? false;

    public override float restingHalfHeight => 0.5f * LongDiceModel.STICK_LENGTH * (set?.transform.LocalScale.Y ?? 1f);

    /// <summary>
    /// Creates the set with <see cref="DiceController.numberOfDices"/> sticks (a single stick is no set:
    /// it becomes three, as the set decides) in the seat's material; dark seat colours get white pips.
    /// </summary>
    public override void CreateDices(Vector3 hiddenPosition, Vector3 shownPosition, Vector3 hiddenSize, Vector3 shownSize, Material material, int colorId)
    {
        if (set?.Owner != null) set.gameObject.Destroy();
        dices.Clear();

        var setObject = World.CreateObject("LongDice", gameObject);
        set = setObject.AddComponent<LongDice>();
        set.bodyMaterial = material;
        if (ColorPicker.IsDarkColor(colorId)) set.pipsMaterial.color = Color.white;
        set.SetNumberOfDice(numberOfDices);
        numberOfDices = set.numberOfDice;
        base.CreateDices(hiddenPosition, shownPosition, hiddenSize, shownSize, material, colorId);
        dices.Add(set);
    }

    /// <summary>A single total means nothing to a set of sticks: reported, and the roll stays as it was.</summary>
    public override void SetPoints(int points) => Analytics.LogError("dice", "long_dice_single_value_not_supported");

    /// <summary>Imposes one value per stick, in order.</summary>
    public override void SetPoints(int[] points)
    {
        base.SetPoints(points);
        if (set is null)
        {
            Analytics.LogError("dice", "set_points_without_dice");
            return;
        }
        set.SetPoints(points);
        PlayThrowSound();
    }
}
