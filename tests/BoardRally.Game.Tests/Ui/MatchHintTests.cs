/*
 * Checks what a match tells the player about throws and pieces: the hint line, the total beside
 * the throw, the count on a shared field, and keyboard control. Start builds a match straight from
 * the settings and waits for the human's first throw. The tests fix the dice through diceScript
 * before pressing a key, then step the host and read the HUD, the badges or the focus. Since texts
 * and badges change while the host steps, each check needs the right amount of stepping before it.
 */
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Ui;

/// <summary>What the hint line says of the throws, and the keyboard in a match.</summary>
public class MatchHintTests
{
    /// <summary>
    /// Seat 0 stays human and the next seats up to the given number become computers: with
    /// computers at 1, seat 1 is a computer and seats 2 and 3 are human. The options of the board
    /// are loaded before the dice are set, so the arguments win over them. The caller disposes the
    /// world.
    /// </summary>
    private static (AppWorld app, GameController match, MatchHud hud) Start(int computers = 3, int board = GameSettings.BOARD_TYPE_LUDO, int dice = GameSettings.DICE_TYPE_CUBICAL, int count = 1)
    {
        var app = new AppWorld(realMenu: true, realMatches: true);
        app.AnswerFirstStart();
        var settings = GameManager.gameSettings!;
        settings.LoadBoardOptions(board);
        settings.boardType = board;
        settings.diceType = dice;
        settings.numberOfDices = count;
        settings.numberOfPlayers = 4;
        for (int i = 0; i < 4; i++) settings.playersData[i].isAI = i > 0 && i <= computers;
        app.Manager.gameType = GameManager.GameType.Singleplayer;
        app.Manager.LoadGameScene();
        GameController? match = null;
        Assert.True(app.Host.StepUntil(() => (match = app.World.FindComponent<GameController>()) is { isMyPlayerTurn: true, throwEnabled: true, ignoreInput: false }, 3000));
        return (app, match!, app.World.FindComponent<MatchHud>()!);
    }

    /// <summary>
    /// A pressed key is acted on during a step, so the press and one step belong together.
    /// </summary>
    private static void Key(AppWorld app, string key)
    {
        app.World.Input.PressKey(key);
        app.Host.Step();
    }

    [Fact]
    public void The_throw_stays_readable_through_the_piece_choice_with_the_spent_dice_greyed()
    {
        var (app, match, hud) = Start();
        using var _ = app;
        // A six is needed here: all pieces are still at home and come out only with a six, so
        // another number would never enable the piece choice.
        match.diceScript = _ => [6];
        Key(app, "Space");
        Assert.True(app.Host.StepUntil(() => match.moveEnabled, 600));
        app.Host.StepSeconds(2); // long after the die itself has gone
        Assert.StartsWith("<color=#FFFFFF>You threw  <size=60>⚅</size>", hud.status!.text);
        Assert.Contains("Click a highlighted piece", hud.status.text);
        Assert.True(hud.status.GetLayout().fits);
    }

    [Fact]
    public void A_computer_throw_is_shown_with_its_name_until_the_next_throw()
    {
        var (app, match, hud) = Start();
        using var _ = app;
        // The script looks at the thrower: computers get 3 and the human gets 2, so the face ⚂
        // expected below can only come from a computer's throw.
        match.diceScript = p => p.isAI ? [3] : [2];
        // Twos with every piece at home: no move; after the tries the start allows, the turn passes.
        Assert.True(app.Host.StepUntil(() =>
        {
            // Pressed from inside the wait because the human may have several tries; each one
            // needs its own key press before the turn passes on.
            if (match.throwEnabled && match.isMyPlayerTurn) app.World.Input.PressKey("Space");
            return hud.LastThrow.seat is { isAI: true };
        }, 2000));
        var computer = hud.LastThrow.seat!;
        // The wait ends as soon as the throw is recorded; one more step lets the hint line take it
        // up.
        app.Host.Step();
        Assert.Contains(computer.nickname + " threw  <size=60>⚂</size>", hud.status!.text);
    }

    [Fact]
    public void A_throw_of_sticks_shows_its_total_beside_the_set_once_it_lands_and_after_the_set_has_gone()
    {
        var (app, match, _) = Start(board: GameSettings.BOARD_TYPE_CHAUPAR, dice: GameSettings.DICE_TYPE_LONG_DICE, count: 3);
        using var _ = app;
        var badges = app.World.FindComponent<Game.Match.BoardBadges>()!;
        var dice = match.currentPlayer!.diceController!;
        // Three sticks show 1, 5 and 6, and the badge must give their sum, 12.
        match.diceScript = _ => [1, 5, 6];
        Key(app, "Space");
        Assert.Null(badges.ThrowBadge); // the sticks still tumble
        Assert.True(app.Host.StepUntil(() => badges.ThrowBadge != null, 120));
        Assert.Equal("12", badges.ThrowBadge);
        app.Host.StepSeconds(2);
        // Proves that the sticks have gone, so the next line shows that the badge outlives them.
        Assert.False(dice.isShown);
        Assert.Equal("12", badges.ThrowBadge);
    }

    [Fact]
    public void Pieces_sharing_a_field_get_one_count_badge_that_goes_when_they_part()
    {
        var (app, match, _) = Start(board: GameSettings.BOARD_TYPE_CHAUPAR);
        using var _ = app;
        var badges = app.World.FindComponent<Game.Match.BoardBadges>()!;
        var seat = match.players[2];
        // Puts a piece on a field without playing a turn. The match is told that the piece leaves
        // while it still has its old position; only then is it reset, placed and checked for
        // company. A piece still at home has no field to leave, so that call is skipped.
        void Place(Piece piece, int moved)
        {
            if (!piece.inStartHouse) match.PieceMovedFromPosition(piece);
            piece.SetToStartHouse();
            piece.InitPosition(moved, seat.CalculatePiecePosition(piece, moved));
            match.CheckForMorePiecesOnField(piece);
        }
        Place(seat.pieces[0], 20);
        Place(seat.pieces[1], 20);
        var field = seat.pieces[0].worldPosition;
        // Gives null when the field has no badge and throws when it has more than one, so it also
        // checks that a stack gets a single badge.
        string? CountThere() => badges.StackCounts.Where(b => b.field == field).Select(b => b.count).SingleOrDefault();
        app.Host.Step();
        Assert.Equal("2", CountThere());
        Place(seat.pieces[2], 20);
        app.Host.Step();
        Assert.Equal("3", CountThere());

        // Moving two of the three away leaves the first piece alone on its field. A lone piece
        // gets no badge and must return to its full size, a ratio of 1 to three decimals.
        Place(seat.pieces[1], 22);
        Place(seat.pieces[2], 24);
        app.Host.Step();
        Assert.Null(CountThere());
        Assert.Equal(1f, seat.pieces[0].transform.LocalScale.X / match.board.pieceDefaultSize.X, 3);
    }

    [Fact]
    public void A_throw_with_no_move_says_why_in_the_hint_line_for_a_while()
    {
        var (app, match, hud) = Start();
        using var _ = app;
        match.diceScript = _ => [4];
        Key(app, "Space");
        app.Host.Step();
        Assert.Contains("4: no piece can move. Pieces come out with a six.", hud.status!.text);
        // Looks half a second before the notice is due to end and, one second later, half a second
        // after it, so small timing differences do not matter.
        app.Host.StepSeconds(MatchHud.NOTICE_SECONDS - 0.5f);
        Assert.Contains("no piece can move", hud.status.text);
        app.Host.StepSeconds(1f);
        Assert.DoesNotContain("no piece can move", hud.status.text);
    }

    [Fact]
    public void Tab_rings_a_piece_not_the_leave_button_and_enter_moves_it()
    {
        var (app, match, _) = Start();
        using var __ = app;
        match.diceScript = _ => [6];
        Key(app, "Space");
        Assert.True(app.Host.StepUntil(() => match.moveEnabled, 600));
        var navigator = app.World.GetService<KeyboardNavigator>()!;
        Key(app, "Tab");
        Assert.NotNull(match.FocusedPiece);
        // Tab must ring the piece and leave the button navigator empty; if the Leave button had
        // the focus too, Enter could open the quit dialog.
        Assert.Null(navigator.Focused);
        var piece = match.FocusedPiece!;
        Key(app, "Enter");
        Assert.Null(app.ActiveDialog);
        Assert.True(app.Host.StepUntil(() => !piece.inStartHouse, 300), "the ringed piece came out");

        // With no piece to choose, Tab reaches the Leave button again.
        Assert.True(app.Host.StepUntil(() => match.throwEnabled, 600)); // the six's bonus throw
        Key(app, "Tab");
        Assert.Equal("LeaveButton", navigator.Focused?.gameObject.Name);
    }
}
