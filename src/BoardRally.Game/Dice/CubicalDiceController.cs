using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Dice;

/// <summary>The dice controller of every seat: one, two or three six-sided dice side by side.</summary>
public class CubicalDiceController : DiceController
{
    /// <summary>Distance between the centres of neighbouring dice, in die sizes.</summary>
    public const float DICE_SPACING = 1.3f;

    public override int diceType => GameSettings.DICE_TYPE_CUBICAL;

    public override int points
    {
        get
        {
            int sum = 0;
            foreach (var die in dices)
                if (die is CubicalDice cubical) sum += cubical.points;
            return sum;
        }
    }

    public override int[] dicePoints
    {
        get
        {
            // Read many times per throw: the last array is handed out again while it still holds the dice's values.
            int n = dices.Count < 2 ? 1 : numberOfDices;
            var last = mLastDicePoints;
            if (last.Length == n && HoldsValues(last)) return last;
            var values = new int[n];
            if (dices.Count < 2) values[0] = points;
            else
                for (int i = 0; i < values.Length && i < dices.Count; i++)
                    values[i] = (dices[i] as CubicalDice)?.points ?? 0;
            return mLastDicePoints = values;
        }
    }

    private int[] mLastDicePoints = [];

    private bool HoldsValues(int[] values)
    {
        if (dices.Count < 2) return values[0] == points;
        for (int i = 0; i < values.Length; i++)
            if (values[i] != (i < dices.Count ? (dices[i] as CubicalDice)?.points ?? 0 : 0)) return false;
        return true;
    }

    public override bool isExtraTurn
    {
        get
        {
            var d = dicePoints;
            return d.Length switch
            {
                1 => d[0] == 6,
                2 => d[0] + d[1] is 12 or 2,
                3 => d[0] + d[1] + d[2] is 18 or 3 || (d[0] == 5 && d[1] == 5 && d[2] == 5),
                _ => false,
            };
        }
    }

    public override bool isGrace
    {
        get
        {
            var d = dicePoints;
            return d.Length switch
            {
                1 => d[0] == 6,
                2 => d[0] == d[1] || (d[0] == 6 && d[1] == 1) || (d[0] == 1 && d[1] == 6),
                3 => d[0] == d[1] && d[1] == d[2],
                _ => false,
            };
        }
    }

    /// <summary>
    /// Creates <see cref="DiceController.numberOfDices"/> dice under the holder in the seat's material;
    /// on the dark seat colours the pips turn white so they stay readable.
    /// </summary>
    public override void CreateDices(Vector3 hiddenPosition, Vector3 shownPosition, Vector3 hiddenSize, Vector3 shownSize, Material material, int colorId)
    {
        base.CreateDices(hiddenPosition, shownPosition, hiddenSize, shownSize, material, colorId);
        foreach (var old in dices)
            if (old is CubicalDice c && c.Owner != null) c.gameObject.Destroy();
        dices.Clear();

        CubicalDiceModel.EnsureTemplate(World);
        bool whitePips = ColorPicker.IsDarkColor(colorId);
        for (int i = 0; i < numberOfDices; i++)
        {
            var obj = World.Templates.Create(CubicalDiceModel.TEMPLATE_PATH, gameObject);
            obj.Transform.LocalPosition = new Vector3((i - (numberOfDices - 1) * 0.5f) * DICE_SPACING, 0f, 0f);
            var die = obj.GetComponent<CubicalDice>();
            if (die is null)
            {
                Analytics.LogError("dice", "template_without_die");
                obj.Destroy();
                continue;
            }
            if (die.body != null) die.body.material = material;
            if (whitePips) die.pipsMaterial.color = Color.white;
            dices.Add(die);
        }
    }

    /// <summary>Imposes one value per die, in order (extra values are ignored, missing dice keep theirs).</summary>
    public override void SetPoints(int[] points)
    {
        base.SetPoints(points);
        for (int i = 0; i < points.Length && i < dices.Count; i++)
            dices[i].SetPoints(points[i]);
        PlayThrowSound();
    }
}
