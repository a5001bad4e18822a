using BoardRally.Engine.Rendering;
using BoardRally.Game.App;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Cosmetics;

/// <summary>
/// The seat colour palette: ids 0-59 in ten rows of six shades, light to dark. A row's colour decides the
/// seat a player takes, and the rows of one seat form a family that no other player may pick from.
/// </summary>
public partial class ColorPicker
{
    public const int COLORS_COUNT = 60;
    public const int SHADES_PER_ROW = 6;
    public const int ROWS_COUNT = COLORS_COUNT / SHADES_PER_ROW;

    /// <summary>Colours dark enough that text and dice pips drawn on them are white.</summary>
    public static readonly IReadOnlyList<int> DARK_COLOR_IDS = [29, 45, 46, 47, 51, 52, 53, 59];

    // Rows: red, rose | green, lime, teal | blue, slate | brown, orange, yellow.
    // The seats' default shades (red, green, yellow, blue; teal and brown on six seats) are chosen to stay
    // apart for players who see red and green alike.
    // On the six-seat board teal, blue, slate+brown and orange+yellow are seats of their own.
    private static readonly string[] PALETTE =
    [
        "#FAC2C2", "#F39C9C", "#EB6A6A", "#DE2A2A", "#D41F1F", "#CC1414",
        "#F9C8D8", "#F5A3BE", "#F17EA5", "#ED5A8B", "#E93A74", "#E61E61",
        "#B8EED3", "#86E1B4", "#4FD094", "#01BA76", "#198F5A", "#137247",
        "#D8F1BC", "#C0E892", "#A2DD5F", "#85D22D", "#75B927", "#65A022",
        "#B1F1E9", "#7DE8DA", "#40DDC8", "#20B6A2", "#1B8795", "#115F55",
        "#C6DDFA", "#A1C6F7", "#71AAF4", "#428DF0", "#2F82EE", "#217AED",
        "#D7DDE5", "#BBC6D3", "#9FAFC1", "#8398AF", "#7088A4", "#617B98",
        "#E0C3AE", "#CD9C7A", "#B97646", "#7A4E2E", "#4A3020", "#2E1D11",
        "#FCC99C", "#FBA860", "#F98824", "#B35605", "#904504", "#6D3503",
        "#FDF1B4", "#FCE77E", "#FADB42", "#F9D210", "#E5C006", "#816C03",
    ];

    private static readonly Color[] COLORS = PALETTE.Select(Parse).ToArray();

    // Seat of each row, on boards of four and of six seats.
    private static readonly int[] SEAT_OF_ROW_4 = [0, 0, 1, 1, 1, 3, 3, 2, 2, 2];
    private static readonly int[] SEAT_OF_ROW_6 = [0, 0, 1, 1, 5, 3, 4, 4, 2, 2];

    /// <summary>Row of a colour id, or −1 for an id outside the palette.</summary>
    public static int GetRow(int colorId) => colorId >= 0 && colorId < COLORS_COUNT ? colorId / SHADES_PER_ROW : -1;

    /// <summary>The seat a colour stands for on the board type of the current settings.</summary>
    public static int GetPlayerId(int colorId) => GetPlayerId(colorId, CurrentBoardType);

    /// <summary>The seat a colour stands for on a board of the given type; 0 for an unknown id.</summary>
    public static int GetPlayerId(int colorId, int boardType)
    {
        int row = GetRow(colorId);
        if (row < 0) return 0;
        return MaxPlayers(boardType) == 6 ? SEAT_OF_ROW_6[row] : SEAT_OF_ROW_4[row];
    }

    /// <summary>The family rows of a colour on the board type of the current settings.</summary>
    public static List<int> GetColorRows(int colorId) => GetColorRows(colorId, CurrentBoardType);

    /// <summary>
    /// The rows that become unavailable to others while a player holds the colour: every row of the same seat,
    /// so two players can never end up on one seat. None for an unknown id.
    /// </summary>
    public static List<int> GetColorRows(int colorId, int boardType)
    {
        var rows = new List<int>();
        if (GetRow(colorId) < 0) return rows;
        int seat = GetPlayerId(colorId, boardType);
        for (int row = 0; row < ROWS_COUNT; row++)
            if (GetPlayerId(row * SHADES_PER_ROW, boardType) == seat) rows.Add(row);
        return rows;
    }

    /// <summary>The colour of an id; white for an id outside the palette.</summary>
    public static Color GetColor(int id) => id >= 0 && id < COLORS_COUNT ? COLORS[id] : Color.white;

    public static bool IsDarkColor(int colorId) => DARK_COLOR_IDS.Contains(colorId);

    private static int CurrentBoardType => GameManager.gameSettings?.boardType ?? GameSettings.BOARD_TYPE_LUDO;

    private static int MaxPlayers(int boardType) => GameSettings.GetMaxPlayersNumber(boardType);

    private static Color Parse(string hex) => Color.TryParse(hex, out var c) ? c : Color.white;
}
