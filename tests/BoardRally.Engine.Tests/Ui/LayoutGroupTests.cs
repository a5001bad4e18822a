/*
 * Checks grid, column and row layout groups by comparing the rectangles they give their children
 * with sums worked out by hand. Each test builds a holder with children, sets the group's
 * properties, and runs one frame so the layout is applied before anything is read. Screen y grows
 * upward, so the first child sits at the holder's yMax and later rows have smaller values.
 */
using System.Numerics;
using BoardRally.Engine.Ui;

namespace BoardRally.Engine.Tests.Ui;

public class LayoutGroupTests
{
    /// <summary>
    /// Five cells need 5 * 180 + 4 * 10 = 940 of the 1000 available, and a sixth would need 1130.
    /// In portrait two need 370 of 440, and a third would need 560.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 5, 2)]   // 1000 wide content: five 180-wide cells with 10 between fit in a row
    [InlineData(720, 1280, 2, 5)]   // 440 wide: two per row, five rows for ten items
    public void A_grid_fits_as_many_columns_as_the_width_allows(int w, int h, int columns, int rows)
    {
        var ui = new UiFixture(w, h);
        var holder = UiFactory.CreateRect(ui.Root, "avatars", Vector2.Zero).Stretch(140, 100, 140, 100);
        var grid = holder.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(180, 180);
        grid.spacing = new Vector2(10, 10);
        // The holder's height now comes from its rows instead of the stretched insets: 2 * 180 +
        // 10 = 370 in landscape, 940 in portrait.
        grid.fitContent = true;
        for (int i = 0; i < 10; i++) UiFactory.CreateImage(holder.gameObject, "a" + i, Vector2.Zero);
        ui.Step();

        Assert.Equal(columns, grid.Columns);
        Assert.Equal(rows * 180 + (rows - 1) * 10, holder.rect.height, 2);
        var first = holder.gameObject.Children[0].GetComponent<RectTransform>()!.ScreenRect;
        // The child at index "columns" is the first one of the second row.
        var next = holder.gameObject.Children[columns].GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(holder.ScreenRect.xMin, first.xMin, 2);
        Assert.Equal(holder.ScreenRect.yMax, first.yMax, 2);
        Assert.Equal(first.xMin, next.xMin, 2);         // the next row starts at the left again
        Assert.Equal(first.yMin - 10, next.yMax, 2);
    }

    [Fact]
    public void A_column_stacks_its_active_children_and_fits_its_height()
    {
        var ui = new UiFixture();
        var col = UiFactory.CreateRect(ui.Root, "col", new Vector2(300, 0));
        var v = col.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 5;
        v.padding = Padding.All(10);
        v.fitContent = true;
        var a = UiFactory.CreateRect(col.gameObject, "a", new Vector2(50, 40));
        var hidden = UiFactory.CreateRect(col.gameObject, "hidden", new Vector2(50, 1000));
        // An inactive child must add neither its 1000 height nor a gap, so the column has a single
        // spacing of 5 and comes to 125.
        hidden.gameObject.SetActive(false);
        var b = UiFactory.CreateRect(col.gameObject, "b", new Vector2(50, 60));
        ui.Step();

        Assert.Equal(10 + 40 + 5 + 60 + 10, col.rect.height, 2);
        // The column is 300 wide with 10 of padding on each side, so the children's own width of
        // 50 gives way to 280.
        Assert.Equal(280, a.rect.width, 2);   // children take the inner width
        Assert.Equal(col.ScreenRect.yMax - 10, a.ScreenRect.yMax, 2);
        Assert.Equal(a.ScreenRect.yMin - 5, b.ScreenRect.yMax, 2);
    }

    [Fact]
    public void A_row_centres_its_children()
    {
        var ui = new UiFixture();
        var row = UiFactory.CreateRect(ui.Root, "row", new Vector2(500, 100));
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childAlignment = TextAnchor.MiddleCenter;
        h.spacing = 20;
        var a = UiFactory.CreateRect(row.gameObject, "a", new Vector2(100, 10));
        var b = UiFactory.CreateRect(row.gameObject, "b", new Vector2(100, 10));
        ui.Step();
        // The children and the gap take 100 + 20 + 100 = 220, so the group starts 110 left of the
        // centre at 640. The second child starts 120 further on, at 650.
        Assert.Equal(640 - 110, a.ScreenRect.xMin, 2);
        Assert.Equal(640 + 10, b.ScreenRect.xMin, 2);
        // The child keeps its width but is stretched from 10 to the row's height.
        Assert.Equal(100, a.rect.height, 2);
    }
}
