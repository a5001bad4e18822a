namespace BoardRally.Game.Ui;

/// <summary>What the set-up screen needs of the colour picker dialog made from its template.</summary>
public interface IColorChooser
{
    /// <summary>Starts at <paramref name="colorId"/>; the colours in <paramref name="disabled"/> cannot be taken.</summary>
    void Init(int colorId, IReadOnlyCollection<int> disabled, Action<int> chosen);
}

/// <summary>What the menus need of the avatar, piece and crest pickers of the menu scene.</summary>
public interface IItemChooser<T>
{
    /// <summary>Opens the picker; <paramref name="callerTag"/> names the caller in the analytics.</summary>
    void Open(string callerTag, Action<T> chosen);
}
