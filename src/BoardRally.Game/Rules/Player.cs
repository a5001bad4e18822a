using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Rules;

/// <summary>One seat at the board: its scene data, its pieces and its two groups.</summary>
public sealed partial class Player : Component
{
    public static readonly int[] PIECE_POSITION = [6, 7, 9, 10];
    public const int PIECES_COUNT = 4;
    public const string PAWN_TEMPLATE = "Pieces/Pawn";
    /// <summary>The child of a piece template whose renderers take the seat's piece material.</summary>
    public const string PIECE_MODEL = "Model";

    public int id;
    public int defaultColorId;
    public int firstFieldNumber;
    public Color defaultColor = Color.white;
    public Material pieceMaterial = new(Color.white, "piece");
    public Material fieldMaterial = new(Color.white, "field");
    public Vector3 diceHiddenPosition;
    public Vector3 diceShownPosition;
    public Vector3 fireworkPosition;

    /// <summary>The match's board (the match controller's, once there is one).</summary>
    public Board? board;

    public PiecesGroup[] piecesGroups = [new PiecesGroup(1), new PiecesGroup(2)];
    public Piece[] pieces = [];

    public bool isPlaying;
    public int colorId;

    /// <summary>The match the seat's pieces report their landings to.</summary>
    public IPieceHost? pieceHost;

    /// <summary>Reading gives the pieces' colour; setting colours the pieces and the seat's board fields.</summary>
    public Color color
    {
        get => pieceMaterial.color;
        set
        {
            pieceMaterial.color = value;
            fieldMaterial.color = value;
        }
    }

    protected override void Awake()
    {
        colorId = defaultColorId;
        color = defaultColor;
    }

    /// <summary>A playing seat creates its pieces.</summary>
    public void Init()
    {
        if (!isPlaying) return;
        CreatePieces();
        CreateDice();
    }

    public void CreatePieces()
    {
        var b = rules;
        foreach (var old in pieces) old.gameObject.Destroy();
        foreach (var g in piecesGroups) g.Init();
        pieces = new Piece[PIECES_COUNT];
        for (int k = 0; k < PIECES_COUNT; k++)
        {
            var o = World.Templates.Create(PAWN_TEMPLATE, gameObject);
            o.Transform.LocalScale = b.pieceDefaultSize;
            var model = o.Find(PIECE_MODEL);
            if (model != null)
                foreach (var r in model.GetComponentsInChildren<Renderer>(includeInactive: true)) r.material = pieceMaterial;
            var piece = o.GetComponent<Piece>() ?? o.AddComponent<Piece>();
            piece.playerId = id;
            piece.id = k;
            piece.board = board;
            piece.player = this;
            piece.host = pieceHost;
            piece.startWorldPosition = b.GetStartPosition(id, k);
            o.Transform.Position = piece.startWorldPosition;
            piece.finishWorldPosition = b.GetFinishPosition(id, k);
            piece.Init();
            pieces[k] = piece;
            if (b.piecesStartsOutsideHome)
            {
                PlaceWithoutAnimation(piece, PIECE_POSITION[k]);
            }
        }
    }
}
