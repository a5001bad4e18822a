using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;

namespace BoardRally.Game.Cosmetics;

/// <summary>
/// The level crests: badges that frame the player's level beside the seat and in the profile. Every crest can
/// be chosen from the start.
/// </summary>
public static class PlayerCrests
{
    public sealed record CrestData(string path, long price);

    public const string TEXT = "Text";
    public const string IMAGE = "Image";
    public const string UNLOCKED_PLAYER_CRESTS_KEY = "unlocked_player_crests";

    /// <summary>Units across a crest template at scale 1.</summary>
    public const float CREST_SIZE = 100f;

    public static readonly IReadOnlyDictionary<int, CrestData> crests = new SortedDictionary<int, CrestData>(
        Enumerable.Range(0, CrestArt.COUNT).ToDictionary(i => i, i => new CrestData("PlayerCrests/PlayerCrest" + i.ToString(CultureInfo.InvariantCulture), 0)));

    public static string UnlockedKey(int id) => "player_crest_" + id.ToString(CultureInfo.InvariantCulture) + "_unlocked";

    public static bool IsUnlocked(int id) => true;

    /// <summary>A new badge of crest <paramref name="id"/> made from its template; nothing for an id outside the catalogue.</summary>
    public static SceneObject? GetSpriteObj(World world, int id)
    {
        if (!crests.TryGetValue(id, out var crest)) return null;
        RegisterTemplates(world);
        return world.Templates.Create(crest.path);
    }

    public static void RegisterTemplates(World world)
    {
        if (world.Templates.Has(crests[CrestArt.COUNT - 1].path)) return;
        foreach (var (id, crest) in crests)
        {
            int crestId = id;
            world.Templates.Register(crest.path, (w, parent) => CreateCrest(w, parent, crestId));
        }
    }

    /// <summary>
    /// A crest badge (a UI element <see cref="CREST_SIZE"/> across): its own picture is the frame; crests above 0
    /// have the child "Image" to tint with the seat's colour; the child "Text" takes the level.
    /// </summary>
    public static SceneObject CreateCrest(World world, SceneObject? parent, int id)
    {
        var pictures = CrestArt.Get(id) ?? CrestArt.Get(0)!;
        var o = world.CreateObject("PlayerCrest" + id.ToString(CultureInfo.InvariantCulture), parent);
        var frame = o.AddComponent<Image>();
        frame.sprite = pictures.frame;
        frame.raycastTarget = false;
        frame.rectTransform.sizeDelta = new Vector2(CREST_SIZE, CREST_SIZE);
        if (pictures.inner != null)
        {
            var inner = world.CreateObject(IMAGE, o).AddComponent<Image>();
            inner.sprite = pictures.inner;
            inner.raycastTarget = false;
            inner.rectTransform.Stretch();
        }
        var text = world.CreateObject(TEXT, o).AddComponent<Text>();
        text.text = "1";
        // Sized to the badge's middle whatever size the badge is drawn at.
        text.fontSize = 64f;
        text.bestFit = true;
        text.minFontSize = 6f;
        text.wordWrap = false;
        text.bold = true;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = ArtKit.Ink;
        // The number sits where each badge has its middle (y up, in parts of the badge).
        float down = id switch { 2 => 0.03f, 4 => 0.04f, 1 => -0.04f, _ => 0f };
        float half = id == 0 ? 0.26f : 0.2f;
        var rt = text.rectTransform;
        rt.anchorMin = new Vector2(0.5f - half, 0.5f - half - down);
        rt.anchorMax = new Vector2(0.5f + half, 0.5f + half - down);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        return o;
    }

    /// <summary>Gives a crest badge the seat's colour: the inner picture, or for crest 0 when asked the badge itself.</summary>
    public static void Colour(SceneObject crest, Color color, bool tintPlainBadge, bool whiteText)
    {
        var inner = crest.Find(IMAGE)?.GetComponent<Image>();
        if (inner != null) inner.color = color;
        else if (tintPlainBadge && crest.GetComponent<Image>() is { } own) own.color = color;
        if (crest.Find(TEXT)?.GetComponent<Text>() is { } text)
            text.color = whiteText || (inner != null && color.Luminance < 0.3f) ? Color.white : ArtKit.Ink;
    }

    /// <summary>Writes the level into a crest badge.</summary>
    public static void SetLevel(SceneObject crest, int level)
    {
        if (crest.Find(TEXT)?.GetComponent<Text>() is { } text) text.text = level.ToString(CultureInfo.InvariantCulture);
    }
}
