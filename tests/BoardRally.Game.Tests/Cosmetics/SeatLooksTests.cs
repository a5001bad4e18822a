/*
 * Builds whole board scenes and checks what the seats put on them: pieces made from the chosen
 * skin, and seat symbols on pieces, dice and lane. The tests start from Board, which sets up the
 * seats, initialises them and runs one frame before anything is inspected. The symbol option is
 * static state shared with other tests, so it is reset both before and after a test.
 */
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Scenes;
using BoardRally.Game.Tests.Profile;

namespace BoardRally.Game.Tests.Cosmetics;

/// <summary>The seats build their pieces from the chosen skin, and carry their symbol on pieces, dice and lane.</summary>
public sealed class SeatLooksTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every row of a theory;
    /// resetting here as well as in Dispose also covers state left behind by other test classes.
    /// </summary>
    public SeatLooksTests()
    {
        GameStatics.Reset();
        SeatSymbols.ResetStatics();
    }

    public void Dispose()
    {
        GameStatics.Reset();
        SeatSymbols.ResetStatics();
    }

    /// <summary>
    /// The skin must be set before Init, because Init is where the seat makes its pieces; a pieceId
    /// assigned later would not show in the names checked below. The fixed random seed keeps runs
    /// repeatable.
    /// </summary>
    private static (BoardScene scene, HeadlessHost host) Board(int boardType, int skin)
    {
        var world = new World(new WorldServices { Log = new MemoryLog(), Random = new RandomSource(3) });
        var scene = BoardScenes.Build(world, boardType)!;
        foreach (var seat in scene.players)
        {
            seat.isPlaying = true;
            seat.pieceId = skin;
            seat.Init();
        }
        var host = new HeadlessHost(world);
        host.Step();
        return (scene, host);
    }

    private static IEnumerable<SpriteRenderer> Symbols(SceneObject o) =>
        o.GetComponentsInChildren<SeatSymbolMark>(includeInactive: true).Select(m => m.GetComponent<SpriteRenderer>()!);

    [Theory]
    [InlineData(GameSettings.BOARD_TYPE_LUDO, 0)]
    [InlineData(GameSettings.BOARD_TYPE_LUDO, 1)]
    [InlineData(GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED, 12)]
    [InlineData(GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS, 16)]
    [InlineData(GameSettings.BOARD_TYPE_CHAUPAR, 7)]
    public void Pieces_are_made_of_the_chosen_skin_in_the_seat_colour(int boardType, int skin)
    {
        var (scene, _) = Board(boardType, skin);
        foreach (var seat in scene.players)
            foreach (var piece in seat.pieces)
            {
                Assert.Equal(Pieces.pieces[skin].name, piece.gameObject.Name);
                var coloured = Pieces.ColoredRenderer(piece.gameObject, skin)!;
                // Skins of type 0 carry the seat's piece material and the other types its field
                // material, so the expected reference depends on the skin: skin 0 expects
                // pieceMaterial.
                Assert.Same(Pieces.pieces[skin].type == 0 ? seat.pieceMaterial : seat.fieldMaterial, coloured.material);
                Assert.NotNull(piece.highlight);
                Assert.False(piece.highlight!.ActiveSelf);
            }
    }

    [Fact]
    public void A_skin_outside_the_catalogue_gives_pawns()
    {
        // The catalogue ends at 16, so 40 has no entry and the seat must fall back to skin 0
        // instead of failing.
        var (scene, _) = Board(GameSettings.BOARD_TYPE_LUDO, 40);
        Assert.All(scene.players.SelectMany(p => p.pieces), p => Assert.Equal("Piece0", p.gameObject.Name));
    }

    [Theory]
    [InlineData(GameSettings.BOARD_TYPE_LUDO)]
    [InlineData(GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS)]
    [InlineData(GameSettings.BOARD_TYPE_CHAUPAR)]
    public void Each_seat_marks_its_pieces_dice_and_lane_with_its_own_symbol_while_the_option_is_on(int boardType)
    {
        var (scene, host) = Board(boardType, 5);
        foreach (var seat in scene.players)
        {
            var marks = Symbols(seat.gameObject).ToList();
            // One mark for each piece plus one for the dice. The lane belongs to the board and not
            // to the seat's object, so its marks are counted separately.
            Assert.Equal(Player.PIECES_COUNT + 1, marks.Count);
            Assert.All(marks, m => Assert.Same(SeatSymbols.GetSprite(seat.id), m.sprite));
            // The lane is the seat's safe fields on boards that have them and its finish fields
            // otherwise; both arrays are indexed by seat id.
            var lane = scene.board.containsSafeFields ? scene.board.safeFields![seat.id]! : scene.board.finishFields![seat.id]!;
            Assert.Equal(lane.ChildCount, Symbols(lane).Count());
            Assert.All(Symbols(lane), m => Assert.Same(SeatSymbols.GetSprite(seat.id), m.sprite));
        }
        // The marks are collected once, before the switch, so the final check proves that existing
        // marks change and not that new ones were made.
        var all = scene.root.GetComponentsInChildren<SeatSymbolMark>(includeInactive: true).Select(m => m.GetComponent<SpriteRenderer>()!).ToList();
        Assert.All(all, m => Assert.False(m.visible));
        SeatSymbols.enabled = true;
        host.Step();
        Assert.All(all, m => Assert.True(m.visible));
    }
}
