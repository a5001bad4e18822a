using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;

namespace BoardRally.Game.Ui;

/// <summary>Tells the player what happened to their profile: repaired at start-up, or not being saved.</summary>
public sealed class ProfileNoticeDialog : DialogWindow
{
    public const string TITLE = "About your profile";

    public Text? body;

    public string text => body?.text ?? "";

    public void SetText(string value)
    {
        if (body != null) body.text = value;
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "ProfileNoticeDialog", TITLE, 460, 1300);
        // Over any dialog or picker that was open when the notice came, so it is seen and can be closed.
        f.root.GetComponent<Canvas>()!.sortingOrder = Theme.SORT_DIALOGS + 1;
        var t = DialogKit.BodyText(f, "", Theme.BODY);
        // Paths and several notices can make it long: the text shrinks to fit rather than run off the card.
        t.bestFit = true;
        t.minFontSize = Theme.SMALL * 0.7f;
        var d = f.root.AddComponent<ProfileNoticeDialog>();
        d.body = t;
        DialogKit.AddButton(f, "Close", "OK", Theme.ButtonStyle.Primary, d.Hide);
        return f.root;
    }
}
