/*
 * Puts a crest badge with a level number on screen, swaps the number after a pause, then destroys
 * its own object. Show builds the badge, writes the old level and starts Run, which writes the new
 * one through the levelText that Show settled on, so Show must come first.
 */
using System.Collections;
using System.Globalization;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;

namespace BoardRally.Game.Match;

/// <summary>Shows the player's level badge going from the old level to the new one, then removes itself.</summary>
public sealed class PlayerLevelUpAnimation : Component
{
    public const float SHOW_OLD_LEVEL = 1.5f;
    public const float SHOW_NEW_LEVEL = 3f;
    public static readonly Color CREST_IMAGE_COLOR = Color.FromBytes(62, 136, 189);

    /// <summary>Makes the badge of a crest inside a holder; the crests' own catalogue provides it.</summary>
    public static Func<World, int, SceneObject, SceneObject?> crestBadge = (world, crestId, parent) =>
    {
        // An id missing from the catalogue yields null; Show then carries on with whatever
        // levelText was already set.
        if (!Cosmetics.PlayerCrests.crests.TryGetValue(crestId, out var crest)) return null;
        Cosmetics.PlayerCrests.RegisterTemplates(world);
        return world.Templates.Create(crest.path, parent);
    };

    public Text? levelText;
    public SceneObject? playerLevelObj;

    public void Show(int oldLevel, int newLevel)
    {
        int crestId = GameManager.instance?.playerCrestId ?? 0;
        var holder = playerLevelObj ?? gameObject;
        var badge = crestBadge(World, crestId, holder);
        levelText = badge?.FindDeep("Text")?.GetComponent<Text>() ?? levelText;
        // Id 0, also used when there is no manager, keeps the badge's own image colour.
        if (crestId > 0 && badge?.FindDeep("Image")?.GetComponent<Image>() is { } image) image.color = CREST_IMAGE_COLOR;
        Write(oldLevel);
        // The old level is already written here, so the object does not appear with a stale
        // number.
        gameObject.SetActive(true);
        StartStep(Run(newLevel));
    }

    private IEnumerator Run(int newLevel)
    {
        yield return new WaitForSeconds(SHOW_OLD_LEVEL);
        Write(newLevel);
        yield return new WaitForSeconds(SHOW_NEW_LEVEL);
        // Reached about 4.5 seconds after Show (1.5 + 3), even when no text was found to write to.
        gameObject.Destroy();
    }

    private void Write(int level)
    {
        if (levelText != null) levelText.text = level.ToString(CultureInfo.InvariantCulture);
    }
}
