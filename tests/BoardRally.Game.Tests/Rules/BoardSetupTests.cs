/*
 * Checks that building a board scene copies the player's house rules onto its Board, except in a
 * multiplayer match where multiplayerHasRole answers false. SettingsWith makes settings that are
 * all on or all off, a scene builder runs against the static GameManager and BoardSceneBuilder
 * state, and CopiedFields reads the result back. Because that state is static, it is reset before
 * and after each test.
 */
using BoardRally.Engine.Scenes;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Scenes;
using BoardRally.Game.Tests.Profile;

namespace BoardRally.Game.Tests.Rules;

public sealed class BoardSetupTests : IDisposable
{
    public BoardSetupTests() => GameStatics.Reset();

    public void Dispose()
    {
        GameStatics.Reset();
        // The role callback is cleared by hand here so that the lambda of one test cannot answer
        // for the next.
        BoardSceneBuilder.multiplayerHasRole = null;
    }

    /// <summary>
    /// groupMove gets the opposite of the other rules, so a builder that mixed it up with one of
    /// them would show.
    /// </summary>
    private static GameSettings SettingsWith(bool value)
    {
        var s = new GameSettings
        {
            graceBonusRoll = value, captureBonusRoll = value, startDiceRollBonus = value, graceLimit = value,
            pieceEnterOnlyWithGrace = value, firstPieceCanEnterWithAnyRoll = value, castleFields = value,
            moveOnOccupiedCastleFields = value, groupPieces = value, groupMove = !value, groupBlocksWay = value,
            captureGroupWithSinglePiece = value, passTurn = value,
        };
        return s;
    }

    /// <summary>
    /// The order matters: the first test slices this list from index 6, which is
    /// castleFieldsEnabled. canMoveWithGroup is left out because its source has the opposite value.
    /// </summary>
    private static bool[] CopiedFields(Board b) =>
    [
        b.diceThrowBonusTurn, b.pieceCaptureBonusTurn, b.startDiceRollBonus, b.graceLimit, b.pieceEnterOnlyWithGrace,
        b.firstPieceEnterWithAnyThrow, b.castleFieldsEnabled, b.canMoveOnOccupiedCastleField, b.canGroupPieces,
        b.groupBlocksWay, b.canCaptureGroupWithOnePiece, b.canPassTurn,
    ];

    [Theory]
    [InlineData(GameManager.GameType.Singleplayer, false, true)]
    [InlineData(GameManager.GameType.Multiplayer, true, true)]
    [InlineData(GameManager.GameType.Multiplayer, false, false)]
    public void The_board_takes_the_house_rules_unless_the_match_is_simulated(GameManager.GameType type, bool role, bool copied)
    {
        // Settings and match must be in place before Build, which reads them while it sets up the
        // board.
        GameManager.gameSettings = SettingsWith(true);
        GameManager.instance = new GameManager { gameType = type };
        BoardSceneBuilder.multiplayerHasRole = () => role;
        var world = new World();
        var scene = DontBeAnnoyedScene.Build(world);
        // The scene's own values for this board are off for castles, groups, blocking, captures of groups and passing.
        Assert.All(CopiedFields(scene.board)[6..], v => Assert.Equal(copied, v));
        Assert.False(scene.board.canMoveWithGroup);
    }

    [Fact]
    public void Castle_markings_follow_the_copied_rule()
    {
        GameManager.gameSettings = SettingsWith(false);
        var scene = LudoScene.Build(new World());
        // With each copied rule off, one flag left at a scene value of true would fail here.
        Assert.All(CopiedFields(scene.board), Assert.False);
        Assert.False(scene.board.castleFieldsStars!.ActiveSelf);
        // The castle fields stay listed; only the rule and the markings are off.
        Assert.Equal(8, scene.board.castleFields.Length);
    }
}
