/*
 * Builds the showcase's widget column and connects each control to the Showcase component, which
 * changes the die, the pawn and the board in the scene. Build stacks the rows downwards with one
 * running offset that Row and Top advance. The showcase's Pawn must be set before Build, which
 * subscribes to its Changed event; the other callbacks reach the showcase only when a control is
 * used. PanelLayout then fits the panel and the column to the window on each update.
 */
using System.Numerics;
using BoardRally.Engine;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;

namespace BoardRally.Scenes;

/// <summary>
/// The widget half of the showcase: rich text with an inline sprite, an image, a button that rolls the die,
/// a toggle group that paints the pawn, a drop-down that recolours the board, a text field and a scroll view.
/// Canvas units are those of a 1920×1080 reference screen.
/// </summary>
internal static class ShowcasePanel
{
    public const float COLUMN_WIDTH = 840f;
    /// <summary>
    /// The stacked rows take 160 + 96 + 64 + 76 + 76 + 250 plus a gap of 26 after each, 878 in all.
    /// PanelLayout scales by this height, so raise it when new rows go past it.
    /// </summary>
    public const float COLUMN_HEIGHT = 900f;

    /// <summary>
    /// The drop-down's index points into this array, and the scene paints its new board with entry
    /// 0. A dark colour must differ from BOARD_LIGHT, because PaintBoard takes every vertex not of
    /// that colour for a dark one.
    /// </summary>
    public static readonly (string Name, Color Dark)[] Boards =
    [
        ("Ludo", new Color(0.36f, 0.55f, 0.42f)),
        ("Don't be annoyed", new Color(0.66f, 0.3f, 0.27f)),
        ("Don't be annoyed, six seats", new Color(0.3f, 0.42f, 0.66f)),
        ("Chaupar", new Color(0.72f, 0.52f, 0.2f)),
    ];

    public static void Build(World world, Showcase showcase, Sprite coin)
    {
        // The sprite=0 tags in the title and in the medal list count into this list, where the
        // coin is entry 0.
        world.SetService(new SpriteAsset { sprites = { coin } });
        var canvas = UiFactory.CreateCanvas(world, "Canvas");
        var panel = UiFactory.CreatePanel(canvas.gameObject, "Panel", new Color(0.15f, 0.17f, 0.22f), 0f);
        panel.raycastTarget = false; // the panel's empty parts let clicks through to the world
        var column = UiFactory.CreateRect(panel.gameObject, "Column", new Vector2(COLUMN_WIDTH, COLUMN_HEIGHT));
        panel.gameObject.AddComponent<PanelLayout>().column = column;
        var col = column.gameObject;
        // Distance from the column's top edge to the next row; Top moves it on, so the order of
        // the calls below is the order on the screen.
        float y = 0;

        var title = UiFactory.CreateText(col, "Title",
            "<size=64><color=#FFD54A>BoardRally</color></size><br>Engine showcase: <sprite=0> inline sprites, <color=#7FD1FF>colours</color> and <size=28>sizes</size>",
            36f, new Vector2(COLUMN_WIDTH, 160f), alignment: TextAnchor.UpperLeft);
        Top(title.rectTransform, ref y, 160f);

        var row = Row(col, "Roll", ref y, 96f);
        var image = UiFactory.CreateImage(row, "Coin", new Vector2(88, 88), sprite: coin);
        image.preserveAspect = true;
        image.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(88, 88), Vector2.Zero, new Vector2(0, 0.5f));
        var roll = UiFactory.CreateButton(row, "Roll Button", "Roll the die", new Vector2(340, 88));
        // Offsets run from the row's left edge: the coin ends at 88, the button spans 112 to 452,
        // and the result starts at 480 and ends at 840, the column's width.
        roll.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(340, 88), new Vector2(112, 0), new Vector2(0, 0.5f));
        var rolled = UiFactory.CreateText(row, "Rolled", "", 36f, new Vector2(360, 88), alignment: TextAnchor.MiddleLeft);
        rolled.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(360, 88), new Vector2(480, 0), new Vector2(0, 0.5f));
        // RollDie turns the die and returns the same points, so the text and the face shown come
        // from one throw.
        roll.onClick.AddListener(() => rolled.text = $"Rolled a <color=#FFD54A>{showcase.RollDie()}</color>");

        row = Row(col, "Pawn Colour", ref y, 64f);
        var group = row.AddComponent<ToggleGroup>();
        var red = UiFactory.CreateToggle(row, "Red Pawn", "Red pawn", new Vector2(320, 56), group: group, isOn: true);
        red.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(320, 56), Vector2.Zero, new Vector2(0, 0.5f));
        var blue = UiFactory.CreateToggle(row, "Blue Pawn", "Blue pawn", new Vector2(320, 56), group: group);
        blue.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(320, 56), new Vector2(360, 0), new Vector2(0, 0.5f));
        // One listener is enough, since blue's value carries the whole choice: true paints the
        // pawn blue, false red.
        blue.onValueChanged.AddListener(on => showcase.Pawn.SetBlue(on));
        // A click on the pawn changes its colour without touching the toggles, so they follow the
        // event. Setting them without notification keeps this update from calling SetBlue again.
        showcase.Pawn.Changed += isBlue =>
        {
            blue.SetIsOnWithoutNotify(isBlue);
            red.SetIsOnWithoutNotify(!isBlue);
        };

        row = Row(col, "Board Choice", ref y, 76f);
        var label = UiFactory.CreateText(row, "Label", "Board", 36f, new Vector2(160, 76), alignment: TextAnchor.MiddleLeft);
        label.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(160, 76), Vector2.Zero, new Vector2(0, 0.5f));
        var boards = UiFactory.CreateDropdown(row, "Board", new Vector2(560, 76), Boards.Select(b => b.Name));
        boards.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(560, 76), new Vector2(180, 0), new Vector2(0, 0.5f));
        // The options were made from Boards in order, so the chosen index fits the array directly.
        boards.onValueChanged.AddListener(i => showcase.PaintBoard(Boards[i].Dark));

        row = Row(col, "Name", ref y, 76f);
        var field = UiFactory.CreateInputField(row, "Name Field", new Vector2(460, 76), "Your name", characterLimit: 16);
        field.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(460, 76), Vector2.Zero, new Vector2(0, 0.5f));
        var hello = UiFactory.CreateText(row, "Greeting", "", 36f, new Vector2(360, 76), alignment: TextAnchor.MiddleLeft);
        hello.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(360, 76), new Vector2(480, 0), new Vector2(0, 0.5f));
        hello.richText = false; // a typed name is shown as typed, tags and all
        hello.overflow = TextOverflow.Ellipsis;
        // An empty name clears the greeting instead of leaving one without a name.
        field.onEndEdit.AddListener(name => hello.text = name.Length == 0 ? "" : $"Hello, {name}!");

        var scroll = UiFactory.CreateScrollView(col, "Medals", new Vector2(COLUMN_WIDTH, 250f));
        Top(scroll.rectTransform, ref y, 250f);
        // Twelve entries of 44 with 6 between them need 594 units before padding, more than the
        // 250 of the view, so the list has something to scroll.
        var list = scroll.content!.gameObject.AddComponent<VerticalLayoutGroup>();
        list.fitContent = true;
        list.spacing = 6f;
        list.padding = new Padding(16, 16, 10, 10);
        string[] medals = ["<color=#FFD54A>Gold</color>", "<color=#D0D4DC>Silver</color>", "<color=#D08A4E>Bronze</color>"];
        // The medals repeat every three entries: i = 4 gives "Match 5", silver and 125 coins.
        for (int i = 0; i < 12; i++)
        {
            var entry = UiFactory.CreateText(scroll.content.gameObject, $"Entry {i + 1}",
                $"Match {i + 1}: {medals[i % 3]} medal, {(i + 1) * 25} coins <sprite=0>", 32f, new Vector2(0, 44f), alignment: TextAnchor.MiddleLeft);
            entry.gameObject.AddComponent<LayoutElement>().preferredHeight = 44f;
        }
    }

    private static SceneObject Row(SceneObject column, string name, ref float y, float height)
    {
        var rt = UiFactory.CreateRect(column, name, new Vector2(COLUMN_WIDTH, height));
        Top(rt, ref y, height);
        return rt.gameObject;
    }

    /// <summary>Stacks an element under the previous one, from the column's top edge.</summary>
    private static void Top(RectTransform rt, ref float y, float height)
    {
        // The offset is negative because y grows upwards while rows go down: the title sits at 0
        // and leaves y at 186, so the next row is placed at -186.
        rt.Place(new Vector2(0.5f, 1f), new Vector2(COLUMN_WIDTH, height), new Vector2(0, -y), new Vector2(0.5f, 1f));
        y += height + 26f;
    }
}

/// <summary>
/// The widget panel takes the left half of a landscape window and the bottom half of a portrait one;
/// the column of widgets shrinks when the panel is too small for it (a square window, say).
/// </summary>
internal sealed class PanelLayout : Component
{
    private const float MARGIN = 40f;
    public RectTransform column = null!;

    protected override void Start() => Place();
    /// <summary>
    /// Repeated on every update so that the panel follows a resized or turned window.
    /// </summary>
    protected override void Update() => Place();

    private void Place()
    {
        var rt = gameObject.GetComponent<RectTransform>()!;
        bool landscape = World.Screen.orientation == ScreenOrientation.Landscape;
        // With zero offsets the panel fills exactly the area between its anchors. All four must be
        // set before rect is read below, or the scale would come from the previous layout.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = landscape ? new Vector2(0.5f, 1f) : new Vector2(1f, 0.5f);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        var room = rt.rect;
        // The tighter direction decides, and the column is never enlarged: a room of 540 by 1080
        // gives the smallest of 1, 500 / 840 and 1040 / 900, about 0.6.
        float scale = MathF.Min(1f, MathF.Min((room.width - MARGIN) / ShowcasePanel.COLUMN_WIDTH, (room.height - MARGIN) / ShowcasePanel.COLUMN_HEIGHT));
        // The floor of 0.1 matters when the room is narrower or lower than the margin, where the
        // scale would be zero or negative and mirror the column.
        column.localScale = new Vector2(MathF.Max(scale, 0.1f), MathF.Max(scale, 0.1f));
    }
}
