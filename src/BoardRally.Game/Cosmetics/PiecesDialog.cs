/*
 * Two picker dialogs, one for piece skins and one for crests, that share the same life cycle. Open
 * only stores the id in use and the caller's callback, so it has to come before Show, which fills
 * the list on the first showing, marks the id in use and lays the window out. Tapping an owned
 * item passes its id to the callback and hides the dialog, and Hide forgets the callback. Both
 * lists are looked up by child position, so an item's place in the content must equal its id. Only
 * the skin picker sells: a locked skin goes through a question and a balance check before
 * Pieces.Unlock.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Cosmetics;

/// <summary>The piece-skin picker: every skin in catalogue order; owned skins are chosen, the others bought.</summary>
public sealed class PiecesDialog : DialogWindow, IItemChooser<int>
{
    public const float LIST_TOP = 285;
    public static readonly Vector2 CELL = new(220, 220);

    public Menu? mainMenu;
    public ScrollView? scrollView;
    public RectTransform? content;
    public RectTransform? titleRT;
    public RectTransform? scrollViewRectTransform;
    public Action<int>? callback;

    /// <summary>
    /// Set at the first showing. Ownership is read only then, so a skin bought later has its item
    /// switched by UnlockPiece.
    /// </summary>
    private bool prepared;

    public void SetCallback(Action<int>? action) => callback = action;

    /// <summary>The skin in use, marked in the list.</summary>
    public int current = -1;

    void IItemChooser<int>.Open(string callerTag, int current, Action<int> chosen)
    {
        this.current = current;
        SetCallback(chosen);
    }

    public override void Show()
    {
        if (!prepared) Prepare();
        // Goes through the whole list at each showing, because the item marked last time has to be
        // unmarked. With current at -1 no item is marked.
        foreach (var (id, _) in Pieces.pieces)
            if (Item(id) is { } item) PickerKit.MarkInUse(item, id == current);
        Layout();
        base.Show();
        Analytics.SetCurrentScreen(gameObject.Name, nameof(PiecesDialog));
    }

    public override void Hide()
    {
        // A caller is served for one showing only; without this, a later choice could still report
        // to the previous one.
        callback = null;
        base.Hide();
    }

    public override void Layout() => PickerKit.Layout(titleRT, scrollViewRectTransform, LIST_TOP, UiKit.IsPortrait(World) ? 1000 : 1500);

    /// <summary>The item of skin <paramref name="id"/>: the one at position id of the list.</summary>
    public SceneObject? Item(int id) => content != null && id >= 0 && id < content.gameObject.ChildCount ? content.gameObject.GetChild(id) : null;

    /// <summary>Once, at the first showing: every skin's item, owned ones ready to choose.</summary>
    private void Prepare()
    {
        // Set before the content check, so content must be assigned before the first Show; a
        // dialog shown without it stays empty afterwards.
        prepared = true;
        if (content is null) return;
        // The catalogue is sorted and its ids run from 0 to 16 without a gap, so the item made for
        // skin 5 is child 5, as Item expects. A gap in the ids would shift every later item.
        foreach (var (id, skin) in Pieces.pieces)
        {
            int skinId = id;
            var item = PickerKit.Item(content.gameObject, skin.name, PieceArt.Preview(id, Pieces.PreviewColor), CELL, skin.price);
            if (Pieces.IsUnlocked(id)) PickerKit.ShowOwned(item, () => SelectPiece(skinId));
            else PickerKit.ShowLocked(item, () => UnlockDialog.Ask("these pieces", skin.price, () => UnlockPiece(skinId)));
        }
    }

    public void SelectPiece(int id)
    {
        // Must come before Hide, which clears the callback. With no callback set, the tap just
        // closes the dialog.
        callback?.Invoke(id);
        Hide();
    }

    public void UnlockPiece(int id)
    {
        var gm = GameManager.instance;
        if (gm is null || !Pieces.pieces.TryGetValue(id, out var skin)) return;
        // A balance equal to the price is enough: 500 coins buy a 500 skin, 499 open the other
        // dialog. Pieces.Unlock leaves this check to its caller.
        if (gm.coins < skin.price)
        {
            NotEnoughCoinsDialog.Open();
            return;
        }
        Pieces.Unlock(id);
        // Ownership is read back, so the item becomes choosable only if the purchase was really
        // stored. Buying does not choose the skin; the dialog stays open for another tap.
        if (Pieces.IsUnlocked(id) && content?.gameObject.Find(skin.name) is { } item)
            PickerKit.ShowOwned(item, () => SelectPiece(id));
    }

    public static PiecesDialog Build(World w, SceneObject? parent)
    {
        // Declared before the frame because the close action captures the variable, while the
        // dialog component can only be added to the root the frame returns.
        PiecesDialog? d = null;
        var f = PickerKit.Frame(w, parent, "PiecesDialog", "Choose your pieces", CELL, () => d?.Hide());
        d = f.root.AddComponent<PiecesDialog>();
        d.titleRT = f.title;
        d.scrollView = f.scrollView;
        d.scrollViewRectTransform = f.scrollViewRectTransform;
        d.content = f.content;
        return d;
    }
}

/// <summary>The crest picker: every crest, all free to choose, shown with the player's level.</summary>
public sealed class PlayerCrestDialog : DialogWindow, IItemChooser<int>
{
    public const float LIST_TOP = 350;
    public static readonly Vector2 CELL = new(240, 240);

    public Menu? mainMenu;
    public ScrollView? scrollView;
    public RectTransform? content;
    public RectTransform? titleRT;
    public RectTransform? scrollViewRectTransform;
    public Action<int>? callback;

    private bool prepared;

    public void SetCallback(Action<int>? action) => callback = action;

    /// <summary>The crest in use, marked in the list.</summary>
    public int current = -1;

    void IItemChooser<int>.Open(string callerTag, int current, Action<int> chosen)
    {
        this.current = current;
        SetCallback(chosen);
    }

    public override void Show()
    {
        if (!prepared) Prepare();
        foreach (var (id, _) in PlayerCrests.crests)
            if (Item(id) is { } item) PickerKit.MarkInUse(item, id == current);
        // The badges show the level as it is now.
        if (content != null)
            foreach (var badge in content.gameObject.GetComponentsInChildren<Image>(includeInactive: true).Where(i => i.gameObject.Name.StartsWith("PlayerCrest", StringComparison.Ordinal)))
                PlayerCrests.SetLevel(badge.gameObject, GameManager.instance?.playerLevel ?? 1);
        Layout();
        base.Show();
        Analytics.SetCurrentScreen(gameObject.Name, nameof(PlayerCrestDialog));
    }

    public override void Hide()
    {
        callback = null;
        base.Hide();
    }

    public override void Layout() => PickerKit.Layout(titleRT, scrollViewRectTransform, LIST_TOP, UiKit.IsPortrait(World) ? 1000 : 1500);

    public SceneObject? Item(int id) => content != null && id >= 0 && id < content.gameObject.ChildCount ? content.gameObject.GetChild(id) : null;

    private void Prepare()
    {
        prepared = true;
        if (content is null) return;
        // Crest ids run from 0 upwards in sorted order, which keeps child position and id equal
        // here too.
        foreach (var (id, crest) in PlayerCrests.crests)
        {
            int crestId = id;
            // No picture is passed, since the badge is added below. The name starts with "Crest",
            // not "PlayerCrest", the prefix by which Show finds the badges whose level it
            // rewrites.
            var item = PickerKit.Item(content.gameObject, "Crest" + id, null, CELL, crest.price);
            if (PickerKit.PictureButton(item) is { } picture)
            {
                // The badge is the picture; the button's own image only catches the tap.
                if (picture.GetComponent<Image>() is { } back) back.color = Color.clear;
                var badge = PlayerCrests.CreateCrest(World, picture.gameObject, id);
                // CreateCrest gives the badge a fixed size; stretching ties it to the button
                // instead.
                badge.GetComponent<RectTransform>()!.Stretch(10, 10, 10, 10);
                // A crest without an inner picture, such as one that is only a frame, keeps its
                // own colours here because tintPlainBadge is false.
                PlayerCrests.Colour(badge, Pieces.PreviewColor, tintPlainBadge: false, whiteText: false);
            }
            if (PlayerCrests.IsUnlocked(id)) PickerKit.ShowOwned(item, () => SelectCrest(crestId));
        }
    }

    public void SelectCrest(int id)
    {
        // Runs before Hide for the same reason as in the skin picker: Hide drops the callback.
        callback?.Invoke(id);
        Hide();
    }

    public static PlayerCrestDialog Build(World w, SceneObject? parent)
    {
        PlayerCrestDialog? d = null;
        var f = PickerKit.Frame(w, parent, "PlayerCrestDialog", "Choose your crest", CELL, () => d?.Hide());
        d = f.root.AddComponent<PlayerCrestDialog>();
        d.titleRT = f.title;
        d.scrollView = f.scrollView;
        d.scrollViewRectTransform = f.scrollViewRectTransform;
        d.content = f.content;
        return d;
    }
}
