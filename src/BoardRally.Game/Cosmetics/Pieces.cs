using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Picking;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Cosmetics;

/// <summary>
/// The piece skins: the catalogue, ownership and the templates the seats build their pieces from. Skin 0 is
/// free; the others are bought once.
/// </summary>
public static class Pieces
{
    /// <summary>
    /// One skin. <see cref="type"/> says which renderer of the template takes the seat's colour: 0 the template's
    /// own renderer (piece material), 1 the picture that is its first child, 2 the picture that is the first
    /// child of its first child (both the field material).
    /// </summary>
    public sealed record PieceType(int type, string name, string path, string spritePath, long price);

    public const int TYPE_MODEL = 0;
    public const int TYPE_PICTURE = 1;
    public const int TYPE_NESTED_PICTURE = 2;
    public const string UNLOCKED_PIECES_KEY = "unlocked_pieces";
    public const string TAG = "Piece";

    public static readonly IReadOnlyDictionary<int, PieceType> pieces = new SortedDictionary<int, PieceType>
    {
        [0] = new(0, "Piece0", "Pieces/Pawn", "Pieces_sprite/Piece0_sprite", 0),
        [1] = new(1, "Piece1", "Pieces/Piece1", "Pieces_sprite/Piece1_sprite", 500),
        [2] = new(2, "Piece2", "Pieces/Piece2", "Pieces_sprite/Piece2_sprite", 2000),
        [3] = new(2, "Piece3", "Pieces/Piece3", "Pieces_sprite/Piece3_sprite", 2000),
        [4] = new(2, "Piece4", "Pieces/Piece4", "Pieces_sprite/Piece4_sprite", 3500),
        [5] = new(2, "Piece5", "Pieces/Piece5", "Pieces_sprite/Piece5_sprite", 5000),
        [6] = new(2, "Piece6", "Pieces/Piece6", "Pieces_sprite/Piece6_sprite", 5000),
        [7] = new(2, "Piece7", "Pieces/Piece7", "Pieces_sprite/Piece7_sprite", 5000),
        [8] = new(2, "Piece8", "Pieces/Piece8", "Pieces_sprite/Piece8_sprite", 15000),
        [9] = new(2, "Piece9", "Pieces/Piece9", "Pieces_sprite/Piece9_sprite", 15000),
        [10] = new(2, "Piece10", "Pieces/Piece10", "Pieces_sprite/Piece10_sprite", 25000),
        [11] = new(2, "Piece11", "Pieces/Piece11", "Pieces_sprite/Piece11_sprite", 25000),
        [12] = new(2, "Piece12", "Pieces/Piece12", "Pieces_sprite/Piece12_sprite", 75000),
        [13] = new(2, "Piece13", "Pieces/Piece13", "Pieces_sprite/Piece13_sprite", 75000),
        [14] = new(2, "Piece14", "Pieces/Piece14", "Pieces_sprite/Piece14_sprite", 75000),
        [15] = new(2, "Piece15", "Pieces/Piece15", "Pieces_sprite/Piece15_sprite", 75000),
        [16] = new(0, "Piece16", "Pieces/CylinderPiece", "Pieces_sprite/Piece16_sprite", 500),
    };

    /// <summary>The skin of an id; skin 0 for an id outside the catalogue, so a seat always has pieces.</summary>
    public static PieceType Get(int id) => pieces.TryGetValue(id, out var p) ? p : pieces[0];

    public static string UnlockedKey(int id) => "piece_" + id.ToString(CultureInfo.InvariantCulture) + "_unlocked";

    public static bool IsUnlocked(int id) => id == 0 || (pieces.ContainsKey(id) && Prefs.Load(UnlockedKey(id), 0) == 1);

    /// <summary>
    /// Buys a skin: marks it owned, adds it to the list of bought skins, takes its price, queues the coin action
    /// and reports the spending, all as one change of the stored profile. The caller checks the balance first.
    /// A skin already owned, or an id outside the catalogue, is not charged.
    /// </summary>
    public static void Unlock(int id)
    {
        if (!pieces.TryGetValue(id, out var skin))
        {
            Analytics.LogError("cosmetics", "piece_unlock_unknown_id");
            return;
        }
        if (IsUnlocked(id)) return;
        var key = UnlockedKey(id);
        var text = id.ToString(CultureInfo.InvariantCulture);
        CoinPurchase.Buy(skin.price, GameManager.COIN_ACTION_PIECE, "piece_" + text + "_item", [key, UNLOCKED_PIECES_KEY], () =>
        {
            Prefs.Save(key, 1);
            Prefs.Save(UNLOCKED_PIECES_KEY, CoinPurchase.Append(Prefs.Load(UNLOCKED_PIECES_KEY, ""), text));
        });
    }

    /// <summary>The colour the pickers show skins in.</summary>
    public static Color PreviewColor => ColorPicker.GetColor(GameSettings.GetPlayerDefaultColorId(0));

    /// <summary>A new preview picture object of a skin (a UI image), made from its preview template; nothing outside the catalogue.</summary>
    public static SceneObject? GetSpriteObj(World world, int id)
    {
        if (!pieces.TryGetValue(id, out var skin)) return null;
        RegisterTemplates(world);
        return world.Templates.Create(skin.spritePath);
    }

    /// <summary>Registers every skin's piece template and preview template (once per world).</summary>
    public static void RegisterTemplates(World world)
    {
        if (world.Templates.Has(pieces[16].spritePath)) return;
        foreach (var (path, factory) in Factories) world.Templates.Register(path, factory);
    }

    // The same for every world (each match scene is a world of its own in a simulation).
    private static readonly (string path, Func<World, SceneObject?, SceneObject> factory)[] Factories = pieces
        .SelectMany(entry =>
        {
            int id = entry.Key;
            return new (string, Func<World, SceneObject?, SceneObject>)[]
            {
                (entry.Value.path, (w, parent) => CreatePiece(w, parent, id)),
                (entry.Value.spritePath, (w, parent) => CreatePreview(w, parent, id)),
            };
        })
        .ToArray();

    /// <summary>
    /// A piece of skin <paramref name="id"/>, one unit across at scale 1, lying (or standing, for the turned skins)
    /// towards the camera at −z: the look its type describes, then its shadow and its highlight ring; tagged for
    /// picking, with a collider and the piece's rules component.
    /// </summary>
    public static SceneObject CreatePiece(World world, SceneObject? parent, int id)
    {
        var skin = Get(id);
        var piece = world.CreateObject(skin.name, parent);
        piece.Tag = TAG;
        var rules = piece.AddComponent<Piece>();
        piece.AddComponent(new BoxCollider { size = Vector3.One * FieldOccupancy.TAP_AREA });
        if (skin.type == TYPE_MODEL)
        {
            piece.AddComponent(new ShapeRenderer { shape = ShapeKind.Mesh, mesh = id == 16 ? PieceArt.CylinderMesh : PieceArt.PawnMesh });
            AddPicture(world, piece, "Shadow", ShadowDisc, new Vector3(0.06f, -0.07f, 0.01f));
        }
        else
        {
            var pictures = PieceArt.Get(id)!;
            var holder = skin.type == TYPE_PICTURE ? piece : world.CreateObject("Model", piece);
            AddPicture(world, holder, "Body", pictures.body, Vector3.Zero);
            AddPicture(world, holder, "Detail", pictures.detail, new Vector3(0f, 0f, -0.02f));
            AddPicture(world, piece, "Shadow", pictures.shadow, new Vector3(0.05f, -0.06f, 0.02f));
        }
        rules.highlight = Scenes.BoardSceneBuilder.AddPieceHighlight(world, piece);
        return piece;
    }

    /// <summary>
    /// Where a seat symbol sits on a piece of skin <paramref name="id"/>: a badge on its lower right, over it
    /// towards the camera, so the skin stays in view.
    /// </summary>
    public static Vector3 SymbolPosition(int id) => new(0.3f, -0.3f, Get(id).type != TYPE_MODEL ? -0.05f : id == 16 ? -0.3f : -1.2f);

    /// <summary>The renderer of a piece made from skin <paramref name="id"/>'s template that shows the seat's colour.</summary>
    public static Renderer? ColoredRenderer(SceneObject piece, int id)
    {
        var skin = Get(id);
        return skin.type switch
        {
            TYPE_MODEL => piece.GetComponent<Renderer>(),
            TYPE_PICTURE => piece.ChildCount > 0 ? piece.GetChild(0).GetComponent<Renderer>() : null,
            _ => piece.ChildCount > 0 && piece.GetChild(0).ChildCount > 0 ? piece.GetChild(0).GetChild(0).GetComponent<Renderer>() : null,
        };
    }

    /// <summary>Gives a piece of skin <paramref name="id"/> its seat's colour, the way the skin's type says.</summary>
    public static void Colour(SceneObject piece, int id, Material pieceMaterial, Material fieldMaterial)
    {
        var r = ColoredRenderer(piece, id);
        if (r is null)
        {
            Analytics.LogError("cosmetics", "piece_template_without_colour");
            return;
        }
        r.material = Get(id).type == TYPE_MODEL ? pieceMaterial : fieldMaterial;
    }

    private static void AddPicture(World world, SceneObject parent, string name, Sprite sprite, Vector3 position)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.AddComponent(new SpriteRenderer { sprite = sprite, material = new Material(Color.white) { unlit = true }, sortingOrder = 2 });
    }

    private static Sprite? shadowDisc;

    private static Sprite ShadowDisc => shadowDisc ??= MakeShadowDisc();

    private static Sprite MakeShadowDisc()
    {
        var canvas = new PixelCanvas(PieceArt.SIZE, PieceArt.SIZE);
        var disc = Shape.Circle(0.5f, 0.5f, 0.44f);
        canvas.Whole().Paint(disc.Grow(0.05f), p => new Color(0f, 0f, 0f, 0.36f * Math.Clamp(1f - disc.Distance(p) / 0.05f, 0f, 1f)));
        return Sprite.Whole(canvas.ToTexture("piece-shadow"), PieceArt.SIZE, "piece-shadow");
    }

    private static SceneObject CreatePreview(World world, SceneObject? parent, int id)
    {
        var o = world.CreateObject(Get(id).name + "_sprite", parent);
        var image = o.AddComponent<Image>();
        image.sprite = PieceArt.Preview(id, PreviewColor);
        image.preserveAspect = true;
        image.raycastTarget = false;
        return o;
    }
}
