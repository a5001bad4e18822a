using System.Collections;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;
using BoardRally.Game.Dice;
using BoardRally.Game.Match;

namespace BoardRally.Samples;

/// <summary>
/// A Ludo match against three computers that ends by itself after a moment, with the local player first, so the
/// end of a match (places, medals, the results dialog) can be looked at without playing one through.
/// </summary>
public sealed class MatchEndPreview : Component
{
    public const string SCENE_NAME = "MatchEndPreview";
    public GameController? controller;

    public static int Register(World world) => world.Scenes.Register(SCENE_NAME, Build);

    public static void Build(World w)
    {
        // A look at the end of a match must not pay the player's real profile: it plays on one in memory.
        MatchScene.PrepareStandalone(w, GameSettings.BOARD_TYPE_LUDO, ["You", "Sarah", "John", "Lisa"]);
        var gm = GameManager.instance!;
        gm.selectedGamePrice = 1;
        (gm.coinsToGive, gm.coinsToWin, gm.isMedalToWin) = GameManager.ComputeStake(1, 4, 1);
        var controller = MatchScene.Build(w, GameSettings.BOARD_TYPE_LUDO)!;
        controller.gameObject.AddComponent(new MatchEndPreview { controller = controller });
    }

    protected override void Start() => StartStep(FinishInOrder());

    /// <summary>How long the board shows the local player's win (medal, firework) before the others finish.</summary>
    public const float FIRST_FINISH_SHOWN = 1.5f;

    private IEnumerator FinishInOrder()
    {
        yield return new WaitForSeconds(0.3f);
        var c = controller!;
        foreach (int seat in new[] { 0, 2, 1 })
        {
            var p = c.players[seat];
            c.currentPlayer = p;
            foreach (var piece in p.pieces) p.PlaceWithoutAnimation(piece, p.board!.movesToFinishField);
            c.PlayerWon(p, 0f);
            if (seat == 0) yield return new WaitForSeconds(FIRST_FINISH_SHOWN);
        }
    }
}
