using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Rules;

/// <summary>One seat at the board: its scene data, its pieces and its two groups.</summary>
public sealed partial class Player : Component
{
    public static readonly int[] PIECE_POSITION = [6, 7, 9, 10];
    public const int PIECES_COUNT = 4;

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
}
