namespace BoardRally.Game.Ui;

/// <summary>What the set-up screen needs of the colour picker dialog made from its template.</summary>
public interface IColorChooser
{
    /// <summary>
    /// Starts at <paramref name="colorId"/>; the colours the other seats hold (<paramref name="taken"/>: seat index
    /// and colour) cannot be taken, and their swatches say by which seat.
    /// </summary>
    void Init(int colorId, IReadOnlyList<(int seat, int colorId)> taken, Action<int> chosen);
}

/// <summary>What the menus need of the avatar, piece and crest pickers of the menu scene.</summary>
public interface IItemChooser<T>
{
    /// <summary>
    /// Opens the picker with <paramref name="current"/> marked as the one in use; <paramref name="callerTag"/>
    /// names the caller in the analytics.
    /// </summary>
    void Open(string callerTag, T current, Action<T> chosen);
}
