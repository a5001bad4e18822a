/*
 * Follows a seat from Init through finishing and disconnecting to saving and loading. Most tests
 * use SceneFixture, where the seats are already playing and initialised; two build a scene
 * directly because they must control isPlaying themselves. Init creates pieces and dice only for a
 * playing seat, so a seat that is to receive a saved game needs isPlaying, then Init, then Load.
 */
using System.Numerics;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Rules;
using BoardRally.Game.Scenes;

namespace BoardRally.Game.Tests.Rules;

public class SeatTests
{
    [Fact]
    public void A_seat_that_does_not_play_creates_nothing()
    {
        // SceneFixture does this reset itself; here the world is built without it.
        Profile.GameStatics.Reset();
        var world = new World();
        var scene = LudoScene.Build(world);
        var seat = scene.players[2];
        seat.Init();
        Assert.Empty(seat.pieces);
        Assert.Null(seat.diceController);
        // The colour does not depend on playing: it is the same default that loading from an empty
        // store gives.
        Assert.Equal(57, seat.colorId);
    }

    [Fact]
    public void A_playing_seat_has_four_pieces_at_home_in_its_colour_and_its_dice()
    {
        var f = new SceneFixture(LudoScene.TYPE);
        var seat = f.seat(1);
        Assert.Equal(4, seat.pieces.Length);
        Assert.All(seat.pieces, p => Assert.True(p.inStartHouse));
        // The order counts too: piece k has to stand on start spot k of seat 1.
        Assert.Equal(Enumerable.Range(0, 4).Select(k => f.board.GetStartPosition(1, k)), seat.pieces.Select(p => p.transform.Position));
        // Same rather than Equal: the pieces share the seat's one material instance.
        Assert.All(seat.pieces, p => Assert.Same(seat.pieceMaterial, Game.Cosmetics.Pieces.ColoredRenderer(p.gameObject, seat.pieceId)!.material));
        Assert.NotNull(seat.diceController);
        Assert.Equal(seat.diceHiddenPosition, ((Engine.Scenes.Component)seat.diceController!).transform.Position);
        seat.color = new Engine.Rendering.Color(0, 1, 0);
        Assert.Equal(seat.color, seat.fieldMaterial.color);
    }

    [Fact]
    public void On_the_lane_first_board_piece_two_begins_one_step_past_the_first_field()
    {
        var f = new SceneFixture(ChauparScene.TYPE);
        foreach (var seat in f.scene.players)
        {
            Assert.Equal(Player.PIECE_POSITION, seat.pieces.Select(p => p.moved));
            // The track runs towards lower indexes here, so one step on is the entry index minus
            // one. Seat 0 enters at 0 and gets -1, which wraps to 67 on 68 fields; seat 1 enters
            // at 17 and gets 16.
            int next = seat.firstFieldNumber - 1;
            Assert.Equal(next < 0 ? next + f.board.fieldsCount : next, seat.pieces[2].position);
        }
    }

    [Fact]
    public void Finishing_and_medals()
    {
        var f = new SceneFixture(LudoScene.TYPE);
        var seat = f.seat(0);
        seat.medal = f.world.CreateObject("Medal").AddComponent<Engine.Rendering.SpriteRenderer>();
        // Switched on first, so that the later check shows SetFinished clearing it.
        seat.pieces[0].highlighted = true;
        var picture = Engine.Rendering.Sprite.Whole(new Engine.Rendering.Texture2D(2, 2));
        // Fourth place earns no medal and third does, which puts the limit between the two calls.
        seat.SetFinished(4, picture);
        Assert.True(seat.finished);
        Assert.False(seat.pieces[0].highlighted);
        // Hidden by hand, so that only ShowMedal can make it visible again.
        seat.medal.visible = false;
        seat.ShowMedal();
        Assert.False(seat.medal.visible);
        seat.SetFinished(3, picture);
        seat.ShowMedal();
        Assert.True(seat.medal.visible);
    }

    [Fact]
    public void A_disconnected_seat_stops_playing_and_its_pieces_and_dice_disappear()
    {
        var f = new SceneFixture(LudoScene.TYPE);
        var seat = f.seat(3);
        seat.SetDisconnected();
        Assert.False(seat.isPlaying);
        Assert.True(seat.isDisconnected);
        Assert.All(seat.pieces, p => Assert.False(p.gameObject.ActiveSelf));
        Assert.False(seat.diceController!.isShown);
    }

    [Theory]
    [InlineData(LudoScene.TYPE)]
    [InlineData(DontBeAnnoyedScene.TYPE)]
    [InlineData(ChauparScene.TYPE)]
    public void A_saved_seat_loads_back_the_same(int boardType)
    {
        // The Chaupar opening puts pieces on the board, so they are sent home to give the three
        // boards the same starting point.
        var f = new SceneFixture(boardType).AllHome();
        var seat = f.seat(1);
        // Each value differs from what an empty store yields (not AI, no name, colour 57, not
        // finished, place 0), so a field lost on the way would show.
        seat.isAI = true;
        seat.nickname = "Janice";
        seat.colorId = 16;
        seat.finished = true;
        seat.finishedAs = 2;
        f.Place(1, 0, 12);
        var b = f.Place(1, 1, 12);
        // Run once both pieces stand on step 12, so that the second finds the first and they form
        // a pair.
        seat.CheckPiecesGroup(b);
        // With this piece on the finish and the fourth left at home, the record holds grouped,
        // finished and waiting pieces together.
        f.Place(1, 2, f.board.movesToFinishField);
        f.piece(1, 0).capturedOpponentPiece = true;
        seat.Save(f.world.Store);

        // A fresh scene over the same store: the record restores the seat.
        var world = new World(new WorldServices { Store = f.world.Store, Log = new MemoryLog() });
        var scene = BoardScenes.Build(world, boardType)!;
        var copy = scene.players[1];
        copy.isPlaying = true;
        copy.Init();
        copy.Load(world.Store);
        Assert.Equal((true, "Janice", 16, true, 2), (copy.isAI, copy.nickname, copy.colorId, copy.finished, copy.finishedAs));
        for (int k = 0; k < 4; k++)
        {
            var (a, c) = (seat.pieces[k], copy.pieces[k]);
            Assert.Equal((a.moved, a.position, a.inStartHouse, a.inFinishHouse, a.onSafeField, a.capturedOpponentPiece),
                (c.moved, c.position, c.inStartHouse, c.inFinishHouse, c.onSafeField, c.capturedOpponentPiece));
            // Ids are compared because the two scenes hold different group objects; pieces without
            // a group give null on both sides.
            Assert.Equal(a.group?.id, c.group?.id);
        }
        Assert.Equal(2, copy.piecesGroups[0].piecesCount);
    }

    [Fact]
    public void A_seat_loaded_from_an_empty_store_is_a_person_at_home_in_the_default_colour()
    {
        var f = new SceneFixture(LudoScene.TYPE);
        var seat = f.seat(2);
        // Moved off its start spot first, so the checks below prove that Load brings it home.
        f.Place(2, 0, 20);
        seat.Load(f.world.Store);
        Assert.Equal((false, "", 57, false, 0), (seat.isAI, seat.nickname, seat.colorId, seat.finished, seat.finishedAs));
        Assert.All(seat.pieces, p => Assert.True(p.inStartHouse));
        Assert.Equal(f.board.GetStartPosition(2, 0), seat.pieces[0].transform.Position);
        Assert.Equal(f.board.pieceDefaultSize, seat.pieces[0].transform.LocalScale);
        _ = Vector3.Zero;
    }
}
