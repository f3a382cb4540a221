/*
 * Checks where GridLayoutGroup and VerticalLayoutGroup put their children, and how a grid that
 * fits its own height works inside a stack. UiRig builds the elements; the layout then runs either
 * through a direct Arrange call or through rig.Frame. Positions are compared as cell centres in
 * the parent's space, with the origin in the middle of the parent and Y pointing up.
 */
using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Tests;

public class LayoutGroupTests
{
    /// <summary>
    /// Adds half the size to the rect's corner, which is measured from the pivot, so elements with
    /// different pivots can be compared. A 300 wide cell with its pivot on the left edge has its
    /// centre 150 to the right of its local position.
    /// </summary>
    static Vector2 Centre(GameObject go)
    {
        var p = go.transform.localPosition;
        var r = go.rectTransform.rect;
        return new Vector2(p.X + r.x + r.width / 2, p.Y + r.y + r.height / 2);
    }

    [Fact]
    public void AGridFillsRowsFromTheTopCentresAShortRowAndClosesTheGapOfAHiddenCell()
    {
        var rig = new UiRig();
        var holder = rig.Element("grid", 0, 0, 1000, 800);
        var grid = holder.AddComponent<GridLayoutGroup>();
        grid.columns = 3;
        grid.cellSize = new Vector2(300, 200);
        grid.spacing = new Vector2(20, 10);
        // Pivots differ: the cell centre is what counts.
        var cells = Enumerable.Range(0, 5).Select(i =>
        {
            var c = rig.Element("cell " + i, 0, 0, 300, 200, holder.transform);
            c.rectTransform.pivot = new Vector2(i % 2, 0.5f);
            return c;
        }).ToArray();
        grid.Arrange();

        // The holder's top is at 400, so the first row's centre is 400 - 100 = 300 and the second
        // is 300 - 200 - 10 = 90. Columns are 300 + 20 = 320 apart, and a row of two is centred at
        // -160 and 160.
        Assert.Equal(new Vector2(-320, 300), Centre(cells[0]));
        Assert.Equal(new Vector2(0, 300), Centre(cells[1]));
        Assert.Equal(new Vector2(320, 300), Centre(cells[2]));
        Assert.Equal(new Vector2(-160, 90), Centre(cells[3]));
        Assert.Equal(new Vector2(160, 90), Centre(cells[4]));

        cells[1].SetActive(false);
        grid.Arrange();
        // Four visible cells remain, so three move up to fill the first row and the last sits
        // alone in the middle of the second.
        Assert.Equal(new Vector2(0, 300), Centre(cells[2]));
        Assert.Equal(new Vector2(320, 300), Centre(cells[3]));
        Assert.Equal(new Vector2(0, 90), Centre(cells[4]));
    }

    [Fact]
    public void AFittingGridTakesTheHeightOfItsRowsUnderItsTopEdge_AndAStackFollowsIt()
    {
        var rig = new UiRig();
        var stack = rig.Element("stack", 0, 0, 1000, 1600);
        stack.AddComponent<VerticalLayoutGroup>().spacing = 20;
        var heading = rig.Element("heading", 0, 0, 800, 100, stack.transform);
        var holder = rig.Element("grid", 0, 0, 1000, 50, stack.transform);
        var grid = holder.AddComponent<GridLayoutGroup>();
        grid.columns = 2;
        grid.cellSize = new Vector2(400, 300);
        grid.spacing = new Vector2(0, 30);
        grid.fitHeight = true;
        var cells = Enumerable.Range(0, 3).Select(i => rig.Element("cell " + i, 0, 0, 400, 300, holder.transform)).ToArray();
        var footer = rig.Element("footer", 150, 0, 300, 60, stack.transform);
        var hidden = rig.Element("hidden", 0, 0, 300, 500, stack.transform);
        hidden.SetActive(false);
        rig.Frame();

        // Three cells in two columns need two rows: 2 * 300 + 30 = 630, replacing the 50 the
        // holder was made with.
        Assert.Equal(630f, holder.rectTransform.rect.height);
        // From the top (800): heading 800..700, grid 680..50, footer 30..-30.
        Assert.Equal(750f, Centre(heading).Y);
        Assert.Equal(680f - 315f, Centre(holder).Y);
        Assert.Equal(new Vector2(150, 0), Centre(footer));
        // Cell positions are relative to the grid, so the grid's own position is added to compare
        // in the stack's space.
        Assert.Equal(680f - 150f, holder.transform.localPosition.Y + Centre(cells[0]).Y);

        cells[2].SetActive(false);
        cells[1].SetActive(false);
        rig.Frame();
        // With one cell visible there is one row and no spacing. The footer follows: 680 - 300 -
        // 20 puts its top at 360, and half its height puts its centre at 330.
        Assert.Equal(300f, holder.rectTransform.rect.height);
        Assert.Equal(680f - 300f - 20f - 30f, Centre(footer).Y);
    }
}
