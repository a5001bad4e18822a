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
    /// <summary>Size of the seat symbol on a piece, of its symbol beside the dice and on its lane, in their own scale.</summary>
    public const float PIECE_SYMBOL_SIZE = 0.42f;
    public const float DICE_SYMBOL_SIZE = 0.6f;
    public const float LANE_SYMBOL_SIZE = 0.75f;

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

    /// <summary>A piece of the seat may show its ring: set whenever one is switched on, cleared by a look that found none.</summary>
    internal bool marksMayShow = true;

    public readonly PiecesGroup[] piecesGroups;
    public Piece[] pieces = [];

    public Player() => piecesGroups = [new PiecesGroup(this, 1), new PiecesGroup(this, 2)];

    /// <summary>
    /// The rules model holding this seat's pieces: the match's, or, for a board shown without a match (and a
    /// match scene before its match starts), the board's own.
    /// </summary>
    public BoardRally.Rules.Match? PositionModel() => match?.positionModel ?? (board is { } b ? BoardModel.Of(b).Current : null);

    /// <summary>This seat in <see cref="PositionModel"/>.</summary>
    public BoardRally.Rules.SeatState? ModelSeat() => PositionModel() is { } m && (uint)id < (uint)m.seats.Length ? m.seats[id] : null;

    /// <summary>The seat plays in the match (in a match, the model's word); set by hand, it goes into the model.</summary>
    public bool isPlaying
    {
        get => MatchSeat()?.isPlaying ?? mPlaying;
        set => SetSeat(value, isDisconnected);
    }

    private bool mPlaying;
    public int colorId;

    /// <summary>Playing, connected and not finished (in a match, the model's word), read in one look at the seat.</summary>
    public bool isStillPlaying => MatchSeat() is { } s ? s.isStillPlaying : mPlaying && !mDisconnected && !mFinished;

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

    /// <summary>A playing seat creates its pieces and dice and marks its lane with its symbol.</summary>
    public void Init()
    {
        if (!isPlaying) return;
        CreatePieces();
        CreateDice();
        MarkLane();
    }

    /// <summary>The seat's symbol on each field of its own lane (its finish fields on a board without lanes).</summary>
    public void MarkLane()
    {
        var b = rules;
        var lanes = b.containsSafeFields && b.safeFields is { } safe && id < safe.Length && safe[id] != null ? safe : b.finishFields;
        if (lanes is null || id >= lanes.Length || lanes[id] is not { } lane) return;
        float size = b.pieceDefaultSize.X * LANE_SYMBOL_SIZE;
        foreach (var field in lane.Children.ToArray())
            Cosmetics.SeatSymbols.Attach(field, id, size, new Vector3(0f, 0f, LANE_SYMBOL_DEPTH));
    }

    // In front of the fields and their marks, behind the pieces.
    private const float LANE_SYMBOL_DEPTH = 0.6f;

    public void CreatePieces()
    {
        var b = rules;
        if (board != null) BoardModel.Of(board).Add(this);
        foreach (var old in pieces) old.gameObject.Destroy();
        foreach (var g in piecesGroups) g.Init();
        pieces = new Piece[PIECES_COUNT];
        Cosmetics.Pieces.RegisterTemplates(World);
        var skin = Cosmetics.Pieces.Get(pieceId);
        int skinId = Cosmetics.Pieces.pieces.ContainsKey(pieceId) ? pieceId : 0;
        for (int k = 0; k < PIECES_COUNT; k++)
        {
            var o = World.Templates.Create(skin.path, gameObject);
            o.Transform.LocalScale = b.pieceDefaultSize;
            Cosmetics.Pieces.Colour(o, skinId, pieceMaterial, fieldMaterial);
            Cosmetics.SeatSymbols.Attach(o, id, PIECE_SYMBOL_SIZE, Cosmetics.Pieces.SymbolPosition(skinId));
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
