using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.App;

namespace BoardRally.Game.Rules;

/// <summary>
/// The board of a match scene: the numbered track, each seat's start house, safe lane and finish, the castle
/// fields, the step counts that divide a journey, the movement direction and the rule fields. It hands out
/// field positions by index and never stores pieces.
/// </summary>
public sealed class Board : Component
{
    public enum MovementDirection { Clockwise = 0, Anticlockwise = 1 }

    public int type;
    public SceneObject? fields;
    public SceneObject?[] startFields = [];
    public SceneObject?[] safeFields = [];
    public SceneObject?[] finishFields = [];
    public int[] castleFields = [];
    public SceneObject? castleFieldsStars;
    public bool isCommonFinish;
    public bool containsStartFields;
    public bool containsSafeFields;
    public int movesToFinishField;
    public int movesToSafeField;
    public int maxMoves;
    public float cameraOrtoPortraitDiv = 1f;
    public float cameraOrtoLandscapeSize = 5f;
    public MovementDirection movementDirection;

    // Rule fields; the ones with a settings flag are overwritten at match start.
    public bool startDiceRollBonus;
    public bool graceLimit;
    public bool castleFieldsEnabled;
    public bool canMoveOnOccupiedCastleField;
    public bool pieceEnterOnlyWithGrace;
    public bool diceThrowBonusTurn;
    public bool pieceCaptureBonusTurn;
    public bool pieceNeedsCaptureToGoHome;
    public bool pieceCanGoMultipleTimes;
    public bool allPiecesNeedsToBeOutOfHome;
    public bool piecesStartsOutsideHome;
    public bool firstPieceEnterWithAnyThrow;
    public bool canGroupPieces;
    public bool canMoveWithGroup;
    public bool groupBlocksWay;
    public bool groupMoveOnlyWithDoublet;
    public bool canCaptureGroupWithOnePiece;
    public bool canPassTurn;

    public Vector3 diceHiddenSize = Vector3.One;
    public Vector3 diceShownSize = Vector3.One;
    public Vector3 pieceDefaultSize = Vector3.One;
    public Vector3 pieceFinishSize = Vector3.One;
    public Vector3 pieceHighlightStartPositionSize = Vector3.One;
    public Vector3 pieceHighlightSize = Vector3.One;
    public Sprite? pieceHighlightSprite;

    /// <summary>N: the number of track fields.</summary>
    public int fieldsCount => fields?.ChildCount ?? 0;

    /// <summary>S: every seat's lane is taken to be as long as seat 0's.</summary>
    public int safeFieldsCount => !containsSafeFields || safeFields.Length == 0 || safeFields[0] is null ? 0 : safeFields[0]!.ChildCount;

    /// <summary>F: 1 with a common finish.</summary>
    public int finishFieldsCount => isCommonFinish || finishFields.Length == 0 || finishFields[0] is null ? 1 : finishFields[0]!.ChildCount;

    /// <summary>
    /// The camera's orthographic size for a screen: the landscape size, or in portrait a size that fits the board
    /// to the screen's width whatever its aspect.
    /// </summary>
    public float GetCameraSize(int screenWidth, int screenHeight)
    {
        if (screenHeight <= screenWidth) return cameraOrtoLandscapeSize;
        return 1080f / (screenWidth / (float)screenHeight) / cameraOrtoPortraitDiv;
    }

    /// <summary>
    /// Whether this device plays a multiplayer match with a role (host or client); answered by the multiplayer
    /// manager. A multiplayer match without one (the simulated online match) keeps the scene's rule values.
    /// </summary>
    public static Func<bool>? multiplayerHasRole;

    /// <summary>
    /// Scene set-up, once when the scene is built: takes the house rules from the settings for a local match or
    /// a multiplayer match with a role, then hides the castle markings when castle fields are off.
    /// </summary>
    public void SetupBoard()
    {
        var settings = GameManager.gameSettings;
        var manager = GameManager.instance;
        bool local = manager is null || manager.gameType == GameManager.GameType.Singleplayer;
        if (settings != null && (local || multiplayerHasRole?.Invoke() == true)) CopyRuleFlags(settings);
        castleFieldsStars?.SetActive(castleFieldsEnabled);
    }

    /// <summary>The twelve house rules the settings decide; the group-move choice is not among them.</summary>
    public void CopyRuleFlags(GameSettings settings)
    {
        diceThrowBonusTurn = settings.graceBonusRoll;
        pieceCaptureBonusTurn = settings.captureBonusRoll;
        startDiceRollBonus = settings.startDiceRollBonus;
        graceLimit = settings.graceLimit;
        pieceEnterOnlyWithGrace = settings.pieceEnterOnlyWithGrace;
        firstPieceEnterWithAnyThrow = settings.firstPieceCanEnterWithAnyRoll;
        castleFieldsEnabled = settings.castleFields;
        canMoveOnOccupiedCastleField = settings.moveOnOccupiedCastleFields;
        canGroupPieces = settings.groupPieces;
        groupBlocksWay = settings.groupBlocksWay;
        canCaptureGroupWithOnePiece = settings.captureGroupWithSinglePiece;
        canPassTurn = settings.passTurn;
    }

    public Vector3 GetFieldPosition(int index)
    {
        var field = GetFieldObject(index, "get_field_position_index_out_of_range");
        return field?.Transform.Position ?? Vector3.Zero;
    }

    public SceneObject? GetFieldObject(int index) => GetFieldObject(index, "get_field_object_index_out_of_range");

    private SceneObject? GetFieldObject(int index, string fault)
    {
        if (fields is null || index < 0 || index >= fields.ChildCount)
        {
            RuleFaults.Report(World, RuleFaults.BOARD, fault);
            return null;
        }
        return fields.GetChild(index);
    }

    public Vector3 GetSafeFieldPosition(int playerId, int index)
    {
        var lane = Container(safeFields, playerId);
        if (!containsSafeFields || lane is null || index < 0 || index >= lane.ChildCount)
        {
            RuleFaults.Report(World, RuleFaults.BOARD, "get_safe_field_position_index_out_of_range");
            return Vector3.Zero;
        }
        return lane.GetChild(index).Transform.Position;
    }

    public Vector3 GetStartPosition(int playerId, int pieceId) =>
        ChildPosition(startFields, playerId, pieceId, "get_start_position_index_out_of_range");

    public Vector3 GetFinishPosition(int playerId, int pieceId) =>
        ChildPosition(finishFields, playerId, pieceId, "get_finish_position_index_out_of_range");

    public Vector3 GetFinishFieldPosition(int playerId, int index)
    {
        var finish = Container(finishFields, playerId);
        if (isCommonFinish || finish is null || index < 0 || index >= finish.ChildCount)
        {
            RuleFaults.Report(World, RuleFaults.BOARD, "get_finish_field_position_index_out_of_range");
            return Vector3.Zero;
        }
        return finish.GetChild(index).Transform.Position;
    }

    public bool IsCastleField(int index) => Array.IndexOf(castleFields, index) >= 0;

    private Vector3 ChildPosition(SceneObject?[] containers, int playerId, int index, string fault)
    {
        var container = Container(containers, playerId);
        if (container is null || index < 0 || index >= container.ChildCount)
        {
            RuleFaults.Report(World, RuleFaults.BOARD, fault);
            return Vector3.Zero;
        }
        return container.GetChild(index).Transform.Position;
    }

    private static SceneObject? Container(SceneObject?[] containers, int playerId) =>
        playerId >= 0 && playerId < containers.Length ? containers[playerId] : null;
}
