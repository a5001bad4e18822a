using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Dice;
using BoardRally.Game.Presentation;
using BoardRally.Game.Rules;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Match;

/// <summary>
/// Numbers that stand on the board, drawn over it and under the match's panels: on a field several pieces share,
/// how many stand there; beside a seat's dice, once they have landed, what its last throw came to, kept there
/// until the next throw, so a throw can still be read after the dice have gone (a computer's too).
/// </summary>
public sealed class BoardBadges : Component
{
    public const string NAME = "BoardBadges";
    /// <summary>A stack's badge against the side of a field, and where on the field it sits (from the middle, in cells).</summary>
    public const float STACK_BADGE = 0.5f;
    public const float STACK_BADGE_AT = 0.4f;
    /// <summary>The throw's badge, in interface units: the height of the pill, and its gap below the dice.</summary>
    public const float THROW_BADGE = 56f;
    public const float THROW_GAP = 8f;

    public GameController? controller;
    private RectTransform? area;
    private readonly List<(Image back, Text text)> stackBadges = new();
    private readonly List<(Vector3 centre, int count)> shared = new();
    private (Image back, Text text) throwBadge;

    private Player? thrower;
    private string throwText = "";

    /// <summary>The count badges shown now: the field each stands on and its number (for the tests).</summary>
    public IEnumerable<(Vector3 field, string count)> StackCounts =>
        stackBadges.Take(shared.Count).Where(b => b.back.gameObject.ActiveSelf).Select((b, i) => (shared[i].centre, b.text.text));

    /// <summary>The throw's badge while it is shown: its text; null while hidden.</summary>
    public string? ThrowBadge => throwBadge.back?.gameObject.ActiveSelf == true ? throwBadge.text.text : null;

    public static BoardBadges Build(World w, SceneObject parent, GameController controller)
    {
        var root = w.CreateObject(NAME, parent);
        UiKit.AddScreenCanvas(root, Theme.SORT_MATCH_UI - 1);
        var area = (root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>()).Stretch();
        var badges = root.AddComponent<BoardBadges>();
        badges.controller = controller;
        badges.area = area;
        badges.throwBadge = Badge(root, "ThrowBadge", THROW_BADGE / 2);
        controller.throwWatch += badges.OnThrow;
        return badges;
    }

    /// <summary>A throw of any seat: its total, shown beside the seat's dice once they land.</summary>
    public void OnThrow(Player seat, int[] values)
    {
        thrower = seat;
        int total = 0;
        foreach (int v in values) total += v;
        // A cast of cowries reports its score as its one value.
        throwText = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        var c = controller;
        var camera = c?.mainCamera;
        if (c is null || camera is null || area is null) return;
        float pixelsPerUnit = World.Screen.height / (2 * MathF.Max(1e-3f, camera.orthographicSize));
        float units = MathF.Max(0.01f, area.rootCanvas?.scaleFactor ?? 1f);
        bool over = GameManager.instance?.gameState == GameManager.GameState.Ended;

        // The stacks.
        if (over) shared.Clear();
        else c.fieldOccupancy.SharedFields(shared);
        float cell = c.fieldOccupancy.cell;
        float size = Math.Clamp(cell * STACK_BADGE * pixelsPerUnit / units, 34f, 56f);
        for (int i = 0; i < Math.Max(shared.Count, stackBadges.Count); i++)
        {
            if (i >= stackBadges.Count) stackBadges.Add(Badge(gameObject, "Stack" + i, 0));
            var (back, text) = stackBadges[i];
            bool on = i < shared.Count;
            if (back.gameObject.ActiveSelf != on) back.gameObject.SetActive(on);
            if (!on) continue;
            var (centre, count) = shared[i];
            string n = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (text.text != n) text.text = n;
            back.rectTransform.sizeDelta = new Vector2(size, size);
            back.cornerRadius = size / 2;
            text.fontSize = size * 0.66f;
            var corner = centre + new Vector3(cell * STACK_BADGE_AT, cell * STACK_BADGE_AT, 0);
            back.rectTransform.anchoredPosition = At(camera, corner);
        }

        // The last throw, beside its dice.
        var dice = thrower?.diceController as DiceController;
        bool show = !over && dice != null && thrower!.isPlaying && Landed(dice);
        if (throwBadge.back.gameObject.ActiveSelf != show) throwBadge.back.gameObject.SetActive(show);
        if (!show) return;
        if (throwBadge.text.text != throwText) throwBadge.text.text = throwText;
        throwBadge.back.outlineColor = thrower!.color;
        var pill = new Vector2(THROW_BADGE * (0.9f + 0.35f * throwText.Length), THROW_BADGE);
        throwBadge.back.rectTransform.sizeDelta = pill;
        throwBadge.back.rectTransform.anchoredPosition = At(camera, FreeSpot(camera, c.board, dice!, pill * (units / pixelsPerUnit), THROW_GAP * units / pixelsPerUnit, cell));
    }

    private static readonly Vector2[] SIDES = [new(0, -1), new(1, 0), new(-1, 0), new(0, 1)];

    /// <summary>
    /// The middle of the badge in the world: beside the dice (below them, else to a side, else above), as near
    /// as it can be inside the window without covering a field or a house's spot, where a piece may stand.
    /// </summary>
    private Vector3 FreeSpot(Camera camera, Board board, DiceController dice, Vector2 size, float gap, float cell)
    {
        // The part of the world in the window.
        var eye = camera.transform.Position;
        float halfH = camera.orthographicSize, halfW = halfH * World.Screen.width / Math.Max(1, World.Screen.height);
        var middle = dice.shownPosition;
        float reach = dice.restingHalfHeight * dice.shownSize.Y + gap;
        Vector3 first = default;
        for (int ring = 0; ring < 6; ring++)
            for (int k = 0; k < SIDES.Length; k++)
            {
                var side = SIDES[k];
                float along = reach + (side.Y != 0 ? size.Y : size.X) / 2 + ring * size.Y / 2;
                var at = middle + new Vector3(side * along, 0);
                if (ring == 0 && k == 0) first = at;
                bool seen = MathF.Abs(at.X - eye.X) + size.X / 2 < halfW && MathF.Abs(at.Y - eye.Y) + size.Y / 2 < halfH;
                if (seen && !CoversField(board, at, size, cell)) return at;
            }
        return first;
    }

    /// <summary>Whether a badge of this size (world units) there lies over a field with room for a piece around it.</summary>
    private bool CoversField(Board board, Vector3 at, Vector2 size, float cell)
    {
        fieldSpots ??= FieldSpots(board);
        float rx = size.X / 2 + cell * 0.5f, ry = size.Y / 2 + cell * 0.5f;
        foreach (var f in fieldSpots)
            if (MathF.Abs(f.X - at.X) < rx && MathF.Abs(f.Y - at.Y) < ry) return true;
        return false;
    }

    private List<Vector3>? fieldSpots;

    private static List<Vector3> FieldSpots(Board board)
    {
        var spots = new List<Vector3>();
        void Add(SceneObject? holder)
        {
            if (holder != null) foreach (var f in holder.Children) spots.Add(f.Transform.Position);
        }
        Add(board.fields);
        foreach (var h in board.startFields) Add(h);
        foreach (var h in board.finishFields) Add(h);
        return spots;
    }

    /// <summary>Whether every die of the set has come to rest.</summary>
    private static bool Landed(DiceController dice)
    {
        foreach (var die in dice.dices)
            if (!die.isReady) return false;
        return dice.dices.Count > 0;
    }

    private Vector2 At(Camera camera, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        return area!.ScreenToLocal(new Vector2(screen.X, screen.Y));
    }

    /// <summary>A dark round badge with a bold white number; the pointer goes through it to the board.</summary>
    private static (Image back, Text text) Badge(SceneObject parent, string name, float radius)
    {
        var back = UiKit.Box(parent, name, Theme.Hex(0x0E1E38, 0.92f), radius);
        back.outlineColor = Color.white;
        back.outlineWidth = 3;
        back.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(2 * radius, 2 * radius), Vector2.Zero);
        var text = UiKit.Label(back.gameObject, "Count", "", Theme.SMALL, Color.white, TextAnchor.MiddleCenter, bold: true);
        text.rectTransform.Stretch();
        text.raycastTarget = false;
        text.wordWrap = false;
        back.gameObject.SetActive(false);
        return (back, text);
    }
}
