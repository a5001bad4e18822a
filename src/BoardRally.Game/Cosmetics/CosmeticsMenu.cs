using BoardRally.Engine.Scenes;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Cosmetics;

/// <summary>The cosmetics' part of the menu scene: the coin counter, the three pickers, and the dialogs made on demand.</summary>
public static class CosmeticsMenu
{
    /// <summary>Registers the colour picker, not-enough-coins and get-coins dialogs and the skin and crest templates.</summary>
    public static void RegisterTemplates(World world)
    {
        world.Templates.Register(DialogManager.COLOR_PICKER_DIALOG, ColorPicker.Build);
        world.Templates.Register(DialogManager.NOT_ENOUGH_COINS_DIALOG, NotEnoughCoinsDialog.Build);
        world.Templates.Register(GetCoinsDialog.TEMPLATE, GetCoinsDialog.Build);
        world.Templates.Register(UnlockDialog.TEMPLATE, UnlockDialog.Build);
        Pieces.RegisterTemplates(world);
        PlayerCrests.RegisterTemplates(world);
    }

    /// <summary>Puts the coin counter on the menu canvas and the pickers into the scene, known to the menu.</summary>
    public static CoinsInfo Build(World world, Menu menu, SceneObject canvas)
    {
        var coins = CoinsInfo.Build(canvas);
        var avatars = AvatarsDialog.Build(world, null);
        avatars.mainMenu = menu;
        var pieces = PiecesDialog.Build(world, null);
        pieces.mainMenu = menu;
        var crests = PlayerCrestDialog.Build(world, null);
        crests.mainMenu = menu;
        menu.avatarsDialog = avatars;
        menu.piecesDialog = pieces;
        menu.playerCrestDialog = crests;
        return coins;
    }
}
