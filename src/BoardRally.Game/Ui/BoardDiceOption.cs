using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Ui;

/// <summary>
/// The dice row of a board's options: one to three dice on every board, and on Chaupar also two or three
/// stick dice or five to seven cowries. The choice is stored with the board's house rules.
/// </summary>
public sealed class BoardDiceOption : Component
{
    public readonly record struct Choice(int diceType, int count, string label);

    public static readonly Choice[] CHOICES =
    [
        new(GameSettings.DICE_TYPE_CUBICAL, 1, "One die"),
        new(GameSettings.DICE_TYPE_CUBICAL, 2, "Two dice"),
        new(GameSettings.DICE_TYPE_CUBICAL, 3, "Three dice"),
        new(GameSettings.DICE_TYPE_LONG_DICE, 2, "Two stick dice"),
        new(GameSettings.DICE_TYPE_LONG_DICE, 3, "Three stick dice"),
        new(GameSettings.DICE_TYPE_COWRIES, 5, "Five cowries"),
        new(GameSettings.DICE_TYPE_COWRIES, 6, "Six cowries"),
        new(GameSettings.DICE_TYPE_COWRIES, 7, "Seven cowries"),
    ];

    public const string ROW_NAME = "dice";
    public const string LABEL = "Dice";

    public Dropdown? dropdown;
    public int boardType;
    public Choice[] shown = [];

    protected override bool WantsUpdate => false;

    /// <summary>The choices a board offers, in list order.</summary>
    public static Choice[] For(int boardType) => CHOICES.Where(c => DiceKinds.IsAllowed(boardType, c.diceType)).ToArray();

    /// <summary>Shows a board's choices with its stored one selected.</summary>
    public void Load(int boardType)
    {
        this.boardType = boardType;
        shown = For(boardType);
        var (kind, count) = GameSettings.ReadDiceOptions(boardType);
        if (dropdown is null) return;
        dropdown.options.Clear();
        foreach (var c in shown) dropdown.options.Add(new Dropdown.OptionData(c.label));
        dropdown.SetValueWithoutNotify(Math.Max(0, Array.FindIndex(shown, c => c.diceType == kind && c.count == count)));
    }

    /// <summary>Stores the choice for the board; the settings follow at once when it is the board in use.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= shown.Length) return;
        var c = shown[index];
        if (!GameSettings.StoreDiceOptions(boardType, c.diceType, c.count)) return;
        if (GameManager.gameSettings is { } settings && settings.boardType == boardType)
            (settings.diceType, settings.numberOfDices) = (c.diceType, c.count);
    }

    /// <summary>A row in the look of the house-rule rows, with a list to pick from where their switch sits.</summary>
    public static BoardDiceOption Build(SceneObject content)
    {
        var row = UiKit.Box(content, ROW_NAME, Theme.CardInset, Theme.RADIUS_S, blocksPointer: true);
        var label = UiKit.Label(row.gameObject, "Label", LABEL, Theme.SMALL + 2, Theme.TextOnCard, TextAnchor.MiddleLeft);
        label.rectTransform.Stretch(Theme.GAP, 4, 340, 4);
        var list = UiKit.Dropdown(row.gameObject, "DiceDropdown", new Vector2(320, 70));
        list.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(320, 70), new Vector2(-Theme.GAP, 0), new Vector2(1, 0.5f));
        var option = row.gameObject.AddComponent<BoardDiceOption>();
        option.dropdown = list;
        list.onValueChanged.AddListener(option.Choose);
        return option;
    }
}
