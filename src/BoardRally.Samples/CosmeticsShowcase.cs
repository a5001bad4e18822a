/*
 * Builds hand-viewed scenes of the game's cosmetics. The Register methods give the world a scene
 * name and a builder, and the builder fills an empty world with a camera, pieces, crests, avatars
 * or dialogs. The grid scenes are laid out from constants and spot formulas, whereas the match and
 * pickers scenes add a component that does its work in Awake, Start or button clicks. Both
 * components read GameManager.instance, do nothing without it, and switch Prefs to a memory store
 * before they write the profile.
 */
using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Scenes;
using BoardRally.Game.Ui;

namespace BoardRally.Samples;

/// <summary>
/// Scenes for looking at the cosmetics by eye: every piece skin in the seat colours at the size a board shows
/// them and larger, the crests with level numbers, the seat symbols; and every avatar of every collection.
/// </summary>
public static class CosmeticsShowcase
{
    public const string SCENE_NAME = "CosmeticsTest";
    public const string AVATARS_SCENE_NAME = "AvatarsTest";
    public const string MATCH_SCENE_NAME = "CosmeticsMatch";
    public const string SYMBOLS_MATCH_SCENE_NAME = "CosmeticsMatchSymbols";
    public const string PICKERS_SCENE_NAME = "CosmeticsPickers";

    /// <summary>Half the view's height in world units, as on the boards.</summary>
    public const float VIEW_HALF_HEIGHT = 40f;
    /// <summary>
    /// Step of the game-size grid in world units. Squares are drawn at 0.96 of it, 4.8 wide, which
    /// leaves a 0.2 gap between neighbours.
    /// </summary>
    public const float CELL = 5f;
    /// <summary>A piece's size on the Ludo board.</summary>
    public const float GAME_SIZE = 3.3f;
    /// <summary>
    /// Must stay below the 9 units between the spots of LargeSpot; 6.5 leaves 2.5 between
    /// neighbouring skins.
    /// </summary>
    public const float LARGE_SIZE = 6.5f;

    /// <summary>
    /// Colour ids for ColorPicker.GetColor. The game-size grid takes the first four as its rows,
    /// the pawns take all six by seat, and the large skins and crests wrap round by remainder.
    /// </summary>
    public static readonly int[] SEAT_COLORS = [3, 15, 57, 33, 46, 28];

    public static int Register(World world) => world.Scenes.Register(SCENE_NAME, Build);

    public static int RegisterAvatars(World world) => world.Scenes.Register(AVATARS_SCENE_NAME, BuildAvatars);

    /// <summary>
    /// This scene and the symbols one share BuildMatch and differ only in the flag, so a change to
    /// the match set-up reaches both.
    /// </summary>
    public static int RegisterMatch(World world) => world.Scenes.Register(MATCH_SCENE_NAME, w => BuildMatch(w, symbols: false));

    public static int RegisterSymbolsMatch(World world) => world.Scenes.Register(SYMBOLS_MATCH_SCENE_NAME, w => BuildMatch(w, symbols: true));

    public static int RegisterPickers(World world) => world.Scenes.Register(PICKERS_SCENE_NAME, BuildPickers);

    /// <summary>The buttons of the pickers scene, left to right, in canvas units from the top-left corner.</summary>
    public static readonly string[] PICKER_BUTTONS = ["Avatars", "Pieces", "Crests", "Colours", "All colours", "Not enough coins"];
    /// <summary>
    /// The step from button to button is this width plus a gap of 24. PickerButtonPixel and
    /// BuildPickers each write that gap out, so change it in both.
    /// </summary>
    public const float PICKER_BUTTON_WIDTH = 280f;
    public const float PICKER_BUTTON_Y = 540f;

    /// <summary>Window pixel of picker button <paramref name="index"/> for a window of the given size (landscape).</summary>
    public static (int x, int y) PickerButtonPixel(int index, int width, int height)
    {
        // A separate ScreenInfo given the asked size yields the canvas scale for that size,
        // whatever the running window measures.
        var screen = new Engine.Platform.ScreenInfo();
        screen.Resize(width, height);
        float scale = UiScaleSystem.ScaleFor(screen);
        // Buttons are spread evenly about the middle: with six of them index 0 is 2.5 steps left
        // and index 5 is 2.5 right. At width 1920 and scale 1 the step is 304, so their centres
        // are 200 and 1720.
        float cx = width / 2f + (index - (PICKER_BUTTONS.Length - 1) / 2f) * (PICKER_BUTTON_WIDTH + 24f) * scale;
        return ((int)cx, (int)(height / 2f));
    }

    /// <summary>
    /// The pickers over a menu background, each opened by a button, for a player with some coins and a few
    /// things bought: the profile lives in memory only.
    /// </summary>
    public static void BuildPickers(World w)
    {
        MenuDialogTemplates.Register(w);
        CosmeticsMenu.RegisterTemplates(w);
        // Created ahead of the Pickers object, whose Awake looks for GameManager.instance and
        // leaves the profile alone when there is none.
        w.CreateObject("Loader").AddComponent<Loader>();
        var camera = w.CreateObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = Theme.BackgroundBottom;
        var canvas = w.CreateObject("PickersCanvas");
        UiKit.AddScreenCanvas(canvas, Theme.SORT_MENU);
        var background = UiKit.Box(canvas, "Background", Color.white);
        background.sprite = Art.Background;
        background.rectTransform.Stretch();
        // The dialogs are assigned after the component is attached, so its Awake must not rely on
        // them; only the Open methods use them.
        var owner = w.CreateObject("Pickers").AddComponent<PickersShowcase>();
        owner.avatars = AvatarsDialog.Build(w, null);
        owner.pieces = PiecesDialog.Build(w, null);
        owner.crests = PlayerCrestDialog.Build(w, null);
        var row = UiKit.Rect(canvas, "Buttons");
        row.Place(new Vector2(0.5f, 0.5f), new Vector2(PICKER_BUTTONS.Length * (PICKER_BUTTON_WIDTH + 24f), 120), Vector2.Zero);
        UiKit.Row(row, 24f);
        // Runs parallel to PICKER_BUTTONS: entry i is the action of label i. A new label needs its
        // action at the same index, or the loop below runs past the end.
        Action[] open = [owner.OpenAvatars, owner.OpenPieces, owner.OpenCrests, owner.OpenColours, owner.OpenAllColours, owner.OpenNotEnoughCoins];
        for (int i = 0; i < PICKER_BUTTONS.Length; i++)
        {
            var b = UiKit.Button(row.gameObject, PICKER_BUTTONS[i], PICKER_BUTTONS[i], new Vector2(PICKER_BUTTON_WIDTH, 120), Theme.ButtonStyle.Primary, Theme.SMALL);
            b.onClick.AddListener(open[i]);
        }
        CoinsInfo.Build(canvas);
    }

    private static void BuildMatch(World w, bool symbols)
    {
        w.CreateObject("Loader").AddComponent<Loader>();
        // The flag goes into the initializer, before the component is attached, because Awake
        // copies it to SeatSymbols.enabled.
        w.CreateObject("DressedUpMatch").AddComponent(new DressedUpMatch { seatSymbols = symbols });
    }

    /// <summary>Centre of the game-size skin <paramref name="id"/> in colour row <paramref name="row"/>.</summary>
    public static Vector2 GameSizeSpot(int id, int row) => new(-66f + CELL * id, 32f - CELL * row);

    /// <summary>Centre of the large skin <paramref name="id"/>.</summary>
    public static Vector2 LargeSpot(int id) => id < 9 ? new Vector2(-64f + 9f * id, 4f) : new Vector2(-59.5f + 9f * (id - 9), -7f);

    public static void Build(World world)
    {
        // Piece and BuildCrests create their objects from templates, so both sets are registered
        // before anything is placed.
        Pieces.RegisterTemplates(world);
        PlayerCrests.RegisterTemplates(world);
        var cameraObject = world.CreateObject("Main Camera");
        // Pieces lie at z 0 and their backing squares at z 1, so from −50 the squares are farther
        // away and stay behind the pieces.
        cameraObject.Transform.Position = new Vector3(0f, 0f, -50f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = VIEW_HALF_HEIGHT;
        camera.backgroundColor = new Color(0.16f, 0.2f, 0.27f);

        var root = world.CreateObject("Cosmetics");
        // Unlit, so the squares keep these exact colours whatever light falls on the pieces. One
        // material serves all squares of a shade.
        var squareLight = new Material(new Color(0.98f, 0.98f, 0.96f)) { unlit = true };
        var squareDark = new Material(new Color(0.86f, 0.88f, 0.9f)) { unlit = true };
        foreach (var id in Pieces.pieces.Keys)
            for (int row = 0; row < 4; row++)
            {
                var spot = GameSizeSpot(id, row);
                // An even sum of id and row gives a light square and an odd sum a dark one, so
                // each skin is seen on both shades.
                Square(world, root, spot, CELL * 0.96f, (id + row) % 2 == 0 ? squareLight : squareDark);
                Piece(world, root, id, SEAT_COLORS[row], spot, GAME_SIZE);
            }
        var panel = new Material(new Color(0.93f, 0.91f, 0.86f)) { unlit = true };
        // The explicit rectangle overrides the size of 0. It covers x −70 to 14 and y −13 to 10,
        // enough for both rows of LargeSpot while ids stay below 18.
        Square(world, root, new Vector2(-28f, -1.5f), 0f, panel, new Vector2(84f, 23f));
        foreach (var id in Pieces.pieces.Keys)
            Piece(world, root, id, SEAT_COLORS[id % SEAT_COLORS.Length], LargeSpot(id), LARGE_SIZE);

        // The seat symbols on pawns of the six default colours.
        for (int seat = 0; seat < 6; seat++)
        {
            var spot = new Vector2(-60f + 9f * seat, -24f);
            Square(world, root, spot, CELL * 1.4f, squareLight);
            // Seats 0 to 5 show skins 0, 2, 4, 6, 8 and 10, so the symbols are seen on different
            // shapes.
            var pawn = Piece(world, root, seat == 0 ? 0 : seat * 2, SEAT_COLORS[seat], spot, 5f);
            var mark = world.CreateObject(SeatSymbols.CHILD, pawn);
            // Negative z brings the mark towards the camera. A skin with a Renderer on its root
            // object needs the larger lift; the offset is in the pawn's space, so its scale of 5
            // turns −1.25 into −6.25 and −0.05 into −0.25.
            mark.Transform.LocalPosition = new Vector3(0f, 0f, pawn.GetComponent<Renderer>() != null ? -1.25f : -0.05f);
            mark.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            mark.AddComponent(new SpriteRenderer { sprite = SeatSymbols.GetSprite(seat), material = new Material(Color.white) { unlit = true }, sortingOrder = 3 });
        }

        BuildCrests(world);
    }

    /// <summary>
    /// Creates the skin from its template under the root, scales it evenly on all axes and colours
    /// it with two new materials of one colour, a lit one and an unlit one. The piece is returned
    /// so that a caller can hang a child on it.
    /// </summary>
    private static SceneObject Piece(World world, SceneObject root, int id, int colorId, Vector2 spot, float size)
    {
        var piece = world.Templates.Create(Pieces.Get(id).path, root);
        piece.Transform.LocalPosition = new Vector3(spot, 0f);
        piece.Transform.LocalScale = new Vector3(size);
        var colour = ColorPicker.GetColor(colorId);
        Pieces.Colour(piece, id, new Material(colour, "piece"), new Material(colour, "field") { unlit = true });
        return piece;
    }

    /// <summary>
    /// Draws a thin box at z 1, behind the pieces. When a rectangle is given it sets width and
    /// height, and size is ignored.
    /// </summary>
    private static void Square(World world, SceneObject root, Vector2 centre, float size, Material m, Vector2? rect = null)
    {
        var o = world.CreateObject("Square", root);
        o.Transform.LocalPosition = new Vector3(centre, 1f);
        o.Transform.LocalScale = new Vector3(rect ?? new Vector2(size, size), 0.02f);
        o.AddComponent(new ShapeRenderer { shape = ShapeKind.Box, material = m });
    }

    /// <summary>
    /// Lays out one row per crest, anchored to the top right corner: the left column with its plain
    /// badge untinted, the right one with it tinted.
    /// </summary>
    private static void BuildCrests(World world)
    {
        var canvas = UiFactory.CreateCanvas(world, "Canvas");
        // Indexed by crest id, so it needs at least CrestArt.COUNT entries; add a level here with
        // each new crest.
        int[] levels = [7, 23, 45, 68, 99];
        for (int id = 0; id < CrestArt.COUNT; id++)
            for (int k = 0; k < 2; k++)
            {
                var crest = PlayerCrests.CreateCrest(world, canvas.gameObject, id);
                var rt = crest.GetComponent<RectTransform>()!;
                rt.Place(new Vector2(1f, 1f), new Vector2(130f, 130f), new Vector2(-480f + k * 160f, -80f - 150f * id), new Vector2(0.5f, 0.5f));
                // The shift of 3 in a list of six gives the two columns of a crest different
                // colours: crest 4 takes entry 4 on the left and entry 1, from 7 % 6, on the
                // right.
                int colorId = SEAT_COLORS[(id + k * 3) % SEAT_COLORS.Length];
                PlayerCrests.SetLevel(crest, levels[id]);
                // White text is asked for only where the badge is tinted and the colour is dark.
                PlayerCrests.Colour(crest, ColorPicker.GetColor(colorId), tintPlainBadge: k == 1, whiteText: k == 1 && ColorPicker.IsDarkColor(colorId));
            }
    }

    /// <summary>Cell of avatar number <paramref name="n"/> (over all collections) in the avatar scene's grid, in canvas units.</summary>
    public const int AVATAR_COLUMNS = 19;
    /// <summary>
    /// Images are 6 units smaller than the cell, which leaves that much space between them.
    /// </summary>
    public const float AVATAR_CELL = 96f;

    public static void BuildAvatars(World world)
    {
        var cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.backgroundColor = new Color(0.14f, 0.2f, 0.32f);
        var canvas = UiFactory.CreateCanvas(world, "Canvas");
        // Counts on across collections, so the grid has no break between them, and ends as the
        // total that is logged.
        int n = 0;
        foreach (var (c, collection) in Avatars.collections)
            for (int i = 0; i < collection.count; i++, n++)
            {
                var image = UiFactory.CreateImage(canvas.gameObject, Avatars.Id(c, i), new Vector2(AVATAR_CELL - 6f, AVATAR_CELL - 6f), sprite: Avatars.GetSprite(Avatars.Id(c, i)));
                image.preserveAspect = true;
                // The remainder gives the column and the quotient the row, counted from the top
                // left. Avatar 20 falls in column 1, row 1, at x 144 and y −140.
                image.rectTransform.Place(new Vector2(0f, 1f), new Vector2(AVATAR_CELL - 6f, AVATAR_CELL - 6f),
                    new Vector2(48f + AVATAR_CELL * (n % AVATAR_COLUMNS), -44f - AVATAR_CELL * (n / AVATAR_COLUMNS)), new Vector2(0f, 1f));
            }
        world.Log.Info("avatars-test: " + n.ToString(CultureInfo.InvariantCulture) + " avatars");
    }
}

/// <summary>
/// Starts a Ludo match for a player who has dressed up: a bought skin, a dear avatar and the winged crest,
/// against three computer seats with avatars of their own. The profile lives in memory only, so the
/// player's own profile is never touched.
/// </summary>
public sealed class DressedUpMatch : Component
{
    /// <summary>
    /// An avatar id is the collection number, an underscore and the index within that collection.
    /// </summary>
    public const string AVATAR = "7_3";
    public const int PIECE = 12;
    public const int CREST = 4;
    public const int LEVEL = 23;
    /// <summary>
    /// One for each computer seat: seat s takes entry s − 1, so four players need three entries.
    /// </summary>
    public static readonly string[] OPPONENT_AVATARS = ["1_11", "6_5", "2_14"];

    /// <summary>
    /// Has to be set before Awake runs; later changes have no effect.
    /// </summary>
    public bool seatSymbols;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        // Comes before the writes to the game manager, so that anything they save through Prefs
        // lands in the memory store.
        Prefs.Use(new Engine.Storage.MemoryKeyValueStore(), World.Clock, World.Log);
        gm.isFirstGameStart = false;
        gm.lastFreeCoinsTime = FileTime.Now;
        gm.playerAvatarId = AVATAR;
        gm.playerPieceId = PIECE;
        gm.playerCrestId = CREST;
        gm.playerLevel = LEVEL;
        // The switch is static and outlives the scene, so false is written too; otherwise symbols
        // turned on by an earlier match would remain.
        SeatSymbols.enabled = seatSymbols;
        var settings = GameManager.gameSettings!;
        // The board's options are loaded first, so that the player count and seats written below
        // are what the match starts with.
        settings.LoadBoardOptions(GameSettings.BOARD_TYPE_LUDO);
        settings.boardType = GameSettings.BOARD_TYPE_LUDO;
        settings.numberOfPlayers = 4;
        string[] names = ["You", "Pip", "Mara", "Otto"];
        for (int seat = 0; seat < 4; seat++)
        {
            var d = settings.playersData[seat];
            d.isAI = seat > 0;
            d.nickname = names[seat];
            d.colorId = GameSettings.GetPlayerDefaultColorId(seat);
            d.color = ColorPicker.GetColor(d.colorId);
            d.avatarId = seat == 0 ? AVATAR : OPPONENT_AVATARS[seat - 1];
        }
    }

    /// <summary>
    /// Loads the game scene only after Awake has filled in the profile and the seats, which the
    /// match is set up from.
    /// </summary>
    protected override void Start() => GameManager.instance?.LoadGameScene();
}

/// <summary>Opens the pickers of the pickers scene; sets up a profile in memory with a few things bought.</summary>
public sealed class PickersShowcase : Component
{
    public AvatarsDialog? avatars;
    public PiecesDialog? pieces;
    public PlayerCrestDialog? crests;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        // The store is swapped before any profile value or unlock is written, so the purchases
        // below go to memory.
        Prefs.Use(new Engine.Storage.MemoryKeyValueStore(), World.Clock, World.Log);
        gm.isFirstGameStart = false;
        gm.lastFreeCoinsTime = FileTime.Now;
        gm.coins = 12_500;
        gm.playerLevel = 17;
        // Splits each id into the two parts UnlockedKey takes: "1_7" gives its collection and
        // index 7. Avatar unlocks are saved as a bool, piece unlocks as the integer 1.
        foreach (var id in new[] { "0_3", "1_0", "1_7" }) Prefs.Save(Avatars.UnlockedKey(Avatars.GetAvatarCollectionId(id), int.Parse(id[(id.IndexOf('_') + 1)..], System.Globalization.CultureInfo.InvariantCulture)), true);
        Prefs.Save(Pieces.UnlockedKey(1), 1);
        Prefs.Save(Pieces.UnlockedKey(5), 1);
    }

    /// <summary>
    /// Looked up at each click; while there is no dialog manager, the methods that go through it
    /// show nothing.
    /// </summary>
    private static DialogManager? Dialogs => GameManager.dialogManager;

    public void OpenAvatars()
    {
        avatars?.SetCallback("showcase", null);
        Dialogs?.ShowDialog(avatars);
    }

    public void OpenPieces() => Dialogs?.ShowDialog(pieces);

    public void OpenCrests() => Dialogs?.ShowDialog(crests);

    /// <summary>
    /// Asks for a picker by its dialog name on each click and initialises it once it is shown.
    /// Nothing happens if none comes back.
    /// </summary>
    public void OpenColours()
    {
        if (Dialogs?.CreateAndShowDialog<ColorPicker>(DialogManager.COLOR_PICKER_DIALOG) is { } picker)
            picker.Init(null, 3, [15, 57], null);
    }

    /// <summary>The picker once the palette is bought (in this scene's memory only).</summary>
    public void OpenAllColours()
    {
        // The flag stays set, so the plain Colours button also opens the picker with the palette
        // unlocked afterwards.
        if (GameManager.instance is { } gm) gm.colorsUnlocked = true;
        OpenColours();
    }

    public void OpenNotEnoughCoins() => NotEnoughCoinsDialog.Open();
}
