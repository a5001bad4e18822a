/*
 * Shows the avatar collections of one tab at a time as a grid and turns a tap into either a choice
 * or a purchase. Build makes the window once; the caller then sets a callback and calls Show,
 * which restores the last tab and fills the grid. Each item carries its avatar id as its name, and
 * the tap handlers read the id back from there. Hide drops both the callback and the items, so the
 * callback has to be set again before each showing.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Cosmetics;

/// <summary>The avatar picker: four tabs of collections; owned pictures are chosen with a tap, the others bought.</summary>
public sealed class AvatarsDialog : DialogWindow, IItemChooser<string>
{
    /// <summary>
    /// The position is the tab number that AvatarCollection.type refers to. The length has to agree
    /// with Avatars.TABS_COUNT, since ChangeTab ignores numbers from there up.
    /// </summary>
    public static readonly string[] TAB_LABELS = ["Friends", "Monsters", "Treats & robots", "Legends"];
    public const float TAB_ROW_Y = -340;
    public const float LIST_TOP = 430;
    public static readonly Vector2 CELL = new(200, 200);
    public static readonly Color TAB_LABEL_ACTIVE = Color.black;
    public static readonly Color TAB_LABEL_IDLE = Color.white;

    public Menu? mainMenu;
    public Button[] tabButtons = [];
    public ScrollView? scrollView;
    public RectTransform? content;
    public RectTransform? titleRT;
    public RectTransform? buttonTabsRT;
    public RectTransform? scrollViewRectTransform;
    public int activeTabIndex;
    public string analyticsString = "";
    public Action<string, Sprite?>? callback;

    public void SetCallback(string tag, Action<string, Sprite?>? action)
    {
        analyticsString = tag ?? "";
        callback = action;
    }

    /// <summary>
    /// Only stores the action, without the sprite; showing the dialog is a separate call.
    /// </summary>
    void IItemChooser<string>.Open(string callerTag, Action<string> chosen) => SetCallback(callerTag, (id, _) => chosen(id));

    public override void Show()
    {
        // Comes first because the labels and BuildItems below both read activeTabIndex.
        activeTabIndex = Prefs.LoadInRange(Avatars.ACTIVE_TAB_KEY, 0, 0, Avatars.TABS_COUNT - 1);
        for (int t = 0; t < tabButtons.Length; t++) SetTabLabel(t, t == activeTabIndex);
        Layout();
        BuildItems();
        base.Show();
        Analytics.SetCurrentScreen(gameObject.Name, nameof(AvatarsDialog));
    }

    public override void Hide()
    {
        // Keeps a later showing from reporting to an earlier caller.
        callback = null;
        base.Hide();
        ClearItems();
    }

    public override void Layout()
    {
        bool portrait = UiKit.IsPortrait(World);
        PickerKit.Layout(titleRT, scrollViewRectTransform, LIST_TOP, portrait ? 1000 : 1500);
        // The four tabs share the row, which is as wide as the list in a tall window.
        float row = portrait ? 1000 : 1400;
        buttonTabsRT?.Place(new Vector2(0.5f, 1), new Vector2(row, 96), new Vector2(0, TAB_ROW_Y), new Vector2(0.5f, 0.5f));
        // Tabs and the gaps between them fill the row exactly: four tabs in a 1000 row get (1000 -
        // 3 gaps) / 4 each. The Max keeps the divisor above zero while there are no buttons.
        float tab = (row - (tabButtons.Length - 1) * Theme.GAP_S) / Math.Max(1, tabButtons.Length);
        foreach (var b in tabButtons) b.rectTransform.sizeDelta = new Vector2(tab, 96);
    }

    public void ChangeTab(int index)
    {
        if (index < 0 || index >= Avatars.TABS_COUNT) return;
        // Clearing the old tab before marking the new one leaves the tab lit when the active one
        // is tapped again.
        SetTabLabel(activeTabIndex, false);
        SetTabLabel(index, true);
        activeTabIndex = index;
        // Returns the list to its start, so the new tab does not open at the old one's scroll
        // position.
        if (content != null) content.anchoredPosition = new Vector2(content.anchoredPosition.X, 0);
        BuildItems();
        Prefs.Save(Avatars.ACTIVE_TAB_KEY, index);
    }

    /// <summary>The items of the active tab, in ascending collection number and picture order.</summary>
    public IEnumerable<SceneObject> Items => content?.gameObject.Children.Where(c => !c.IsDestroyed && c.ActiveSelf) ?? [];

    /// <summary>
    /// Ownership is read afresh on each rebuild. The first visit to a tab draws its sheets whole,
    /// later ones use AvatarArt's cache; the third tab lists 16 + 27 pictures.
    /// </summary>
    public void BuildItems()
    {
        ClearItems();
        if (content is null) return;
        foreach (int c in Avatars.CollectionsOfTab(activeTabIndex))
        {
            var collection = Avatars.collections[c];
            var sheet = AvatarArt.LoadSheet(collection.path);
            for (int i = 0; i < sheet.Count; i++)
            {
                var item = PickerKit.Item(content.gameObject, Avatars.Id(c, i), sheet[i], CELL, collection.price);
                if (Avatars.IsUnlocked(c, i)) PickerKit.ShowOwned(item, () => SelectAvatar(item));
                else PickerKit.ShowLocked(item, () => UnlockAvatar(item));
            }
        }
    }

    public void SelectAvatar(SceneObject item)
    {
        // The action has to run before Hide, which clears the callback. Without one, a tap just
        // closes the dialog.
        var action = callback;
        if (action != null) action(item.Name, Avatars.GetSprite(item.Name));
        Hide();
    }

    public void UnlockAvatar(SceneObject item)
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        // The balance is checked here because Avatars.Unlock leaves that to its caller. Having
        // exactly the price is enough: 10000 coins buy a treat, 9999 open the other dialog.
        if (gm.coins < Avatars.GetPrice(item.Name))
        {
            NotEnoughCoinsDialog.Open();
            return;
        }
        Avatars.Unlock(item.Name);
        // Unlock returns nothing, so ownership is asked again before the item changes. Buying does
        // not choose the avatar; that takes another tap.
        if (Avatars.IsUnlocked(item.Name)) PickerKit.ShowOwned(item, () => SelectAvatar(item));
    }

    private void ClearItems()
    {
        if (content is null) return;
        // Loops over a copy, since destroying a child may change the list being walked.
        foreach (var child in content.gameObject.Children.ToArray())
        {
            // Items skips inactive children, so old ones drop out of it at once.
            child.SetActive(false);
            child.Destroy();
        }
    }

    private void SetTabLabel(int tab, bool active)
    {
        // Lets Show and ChangeTab pass a tab that has no button.
        if (tab < 0 || tab >= tabButtons.Length) return;
        var button = tabButtons[tab];
        if (button.gameObject.ChildCount > 0 && button.gameObject.GetChild(0).GetComponent<Text>() is { } label)
            label.color = active ? TAB_LABEL_ACTIVE : TAB_LABEL_IDLE;
        if (button.GetComponent<Image>() is { } back) back.color = active ? Theme.Accent : Theme.Hex(0xFFFFFF, 0.14f);
    }

    public static AvatarsDialog Build(World w, SceneObject? parent)
    {
        // Declared before the frame because the close action captures it; until the component is
        // assigned, closing does nothing.
        AvatarsDialog? d = null;
        var f = PickerKit.Frame(w, parent, "AvatarsDialog", "Choose your avatar", CELL, () => d?.Hide());
        d = f.root.AddComponent<AvatarsDialog>();
        d.titleRT = f.title;
        d.scrollView = f.scrollView;
        d.scrollViewRectTransform = f.scrollViewRectTransform;
        d.content = f.content;
        var tabs = UiKit.Rect(f.root, "Tabs");
        UiKit.Row(tabs, Theme.GAP_S);
        d.buttonTabsRT = tabs;
        var buttons = new List<Button>();
        for (int t = 0; t < TAB_LABELS.Length; t++)
        {
            // Each handler needs its own copy. Sharing t would make every button pass 4, its value
            // after the loop, which ChangeTab ignores.
            int tab = t;
            var b = UiKit.Button(tabs.gameObject, "Tab" + t, TAB_LABELS[t], new Vector2(330, 96), Theme.ButtonStyle.Neutral, Theme.SMALL);
            b.onClick.AddListener(() => d.ChangeTab(tab));
            buttons.Add(b);
        }
        d.tabButtons = buttons.ToArray();
        return d;
    }
}
