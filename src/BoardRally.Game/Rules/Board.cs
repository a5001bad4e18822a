using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Rules;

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

    /// <summary>
    /// The house rules in force on this board: the scene sets its own, a match takes the settings' at its start.
    /// The rule fields below with a house rule read and write it here.
    /// </summary>
    public HouseRules houseRules;

    // Rule fields; the ones with a house rule are overwritten at match start.
    public bool startDiceRollBonus { get => houseRules[HouseRule.StartDiceRollBonus]; set => houseRules = houseRules.With(HouseRule.StartDiceRollBonus, value); }
    public bool graceLimit { get => houseRules[HouseRule.GraceLimit]; set => houseRules = houseRules.With(HouseRule.GraceLimit, value); }
    public bool castleFieldsEnabled { get => houseRules[HouseRule.CastleFields]; set => houseRules = houseRules.With(HouseRule.CastleFields, value); }
    public bool canMoveOnOccupiedCastleField { get => houseRules[HouseRule.MoveOnOccupiedCastleFields]; set => houseRules = houseRules.With(HouseRule.MoveOnOccupiedCastleFields, value); }
    public bool pieceEnterOnlyWithGrace { get => houseRules[HouseRule.PieceEnterOnlyWithGrace]; set => houseRules = houseRules.With(HouseRule.PieceEnterOnlyWithGrace, value); }
    public bool diceThrowBonusTurn { get => houseRules[HouseRule.GraceBonusRoll]; set => houseRules = houseRules.With(HouseRule.GraceBonusRoll, value); }
    public bool pieceCaptureBonusTurn { get => houseRules[HouseRule.CaptureBonusRoll]; set => houseRules = houseRules.With(HouseRule.CaptureBonusRoll, value); }
    public bool pieceNeedsCaptureToGoHome;
    public bool pieceCanGoMultipleTimes;
    public bool allPiecesNeedsToBeOutOfHome;
    public bool piecesStartsOutsideHome;
    public bool firstPieceEnterWithAnyThrow { get => houseRules[HouseRule.FirstPieceCanEnterWithAnyRoll]; set => houseRules = houseRules.With(HouseRule.FirstPieceCanEnterWithAnyRoll, value); }
    public bool canGroupPieces { get => houseRules[HouseRule.GroupPieces]; set => houseRules = houseRules.With(HouseRule.GroupPieces, value); }
    public bool canMoveWithGroup;
    public bool groupBlocksWay { get => houseRules[HouseRule.GroupBlocksWay]; set => houseRules = houseRules.With(HouseRule.GroupBlocksWay, value); }
    public bool groupMoveOnlyWithDoublet;
    public bool canCaptureGroupWithOnePiece { get => houseRules[HouseRule.CaptureGroupWithSinglePiece]; set => houseRules = houseRules.With(HouseRule.CaptureGroupWithSinglePiece, value); }
    public bool canPassTurn { get => houseRules[HouseRule.PassTurn]; set => houseRules = houseRules.With(HouseRule.PassTurn, value); }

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
    /// Scene set-up, once when the scene is built: takes the match's house rules when the match decides them
    /// (null keeps the scene's own values), then hides the castle markings when castle fields are off. Whether
    /// stacks move together (<see cref="canMoveWithGroup"/>) stays the board's own.
    /// </summary>
    public void SetupBoard(HouseRules? matchRules = null)
    {
        if (matchRules is { } rules) houseRules = rules;
        castleFieldsStars?.SetActive(castleFieldsEnabled);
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
