/*
 * Builds small UI trees with the Host and Rect helpers of UiFixture and compares the resulting
 * positions and sizes with sums worked out by hand. The callback creates the tree; host.Step or
 * ForceUpdateCanvases must then run before the layout results are read, while the alpha test reads
 * its values without either. Expected positions count from the centre of the parent's rect with y
 * upward, so the top edge of a 600 high panel is at 300.
 */
using System.Numerics;
using Wavekeeper.Platform;
using Xunit;
using static Wavekeeper.Tests.Platform.UiFixture;

namespace Wavekeeper.Tests.Platform;

public class LayoutTests
{
    private static Vector2 Pos(GameObject go) => new(go.transform.localPosition.X, go.transform.localPosition.Y);

    [Fact]
    public void VerticalGroupStacksActiveChildrenWithPaddingSpacingAndAlignmentAtTheEndOfTheFrame()
    {
        GameObject panel = null!, a = null!, b = null!, hidden = null!, badge = null!;
        using var host = Host((s, c) =>
        {
            panel = Rect(s, c, "Panel", Vector2.Zero, new(400, 600));
            panel.AddComponent(new VerticalLayoutGroup { spacing = 10, padding = new(20, 20, 30, 0), childAlignment = TextAlign.UpperCenter });
            a = Rect(s, panel.transform, "A", Vector2.Zero, new(200, 100));
            hidden = Rect(s, panel.transform, "Hidden", Vector2.Zero, new(200, 100));
            hidden.SetActive(false);
            b = Rect(s, panel.transform, "B", Vector2.Zero, new(100, 50));
            b.GetComponent<RectTransform>()!.pivot = new(0, 1);         // placed by its own pivot
            badge = Rect(s, panel.transform, "Badge", new(5, 5), new(10, 10));
            badge.AddComponent<LayoutElement>();
        });
        Assert.Equal(Vector2.Zero, Pos(a));      // nothing moves before the frame's layout phase
        host.Step();
        // A's centre lies half its height below the 30 of top padding, at 220. B's pivot is its
        // top left corner, so its numbers give that corner instead: x is half its width left of
        // the middle, and y is 160, below A and one spacing. The hidden child between them takes
        // neither height nor spacing.
        Assert.Equal(new Vector2(0, 300 - 30 - 50), Pos(a));
        Assert.Equal(new Vector2(-50, 300 - 30 - 100 - 10), Pos(b));
        Assert.Equal(new Vector2(5, 5), Pos(badge));

        hidden.SetActive(true);                  // shown children take their place in sibling order
        host.Scene.ForceUpdateCanvases();
        Assert.Equal(new Vector2(0, 300 - 30 - 110 - 50), Pos(hidden));
        // Hidden now takes 100 plus a spacing ahead of B, so B's top edge drops by 110, from 160
        // to 50.
        Assert.Equal(300 - 30 - 220f, Pos(b).Y);
    }

    public static TheoryData<TextAlign, float, float> RowAlignments => new()
    {
        // alignment → x of the first child's centre, y of the short child's centre (row 300 wide in a 500 × 200 rect)
        { TextAlign.UpperLeft, -250 + 50, 100 - 25 },
        { TextAlign.Center, -150 + 50, 0 },
        { TextAlign.LowerRight, -50 + 50, -100 + 25 },
    };

    [Theory, MemberData(nameof(RowAlignments))]
    public void HorizontalGroupPlacesTheRowByItsAlignment(TextAlign align, float firstX, float shortY)
    {
        GameObject first = null!, shorter = null!;
        using var host = Host((s, c) =>
        {
            var row = Rect(s, c, "Row", Vector2.Zero, new(500, 200));
            row.AddComponent(new HorizontalLayoutGroup { spacing = 50, childAlignment = align });
            first = Rect(s, row.transform, "First", Vector2.Zero, new(100, 100));
            shorter = Rect(s, row.transform, "Short", Vector2.Zero, new(150, 50));
        });
        host.Step();
        Assert.Equal(new Vector2(firstX, align == TextAlign.Center ? 0 : align == TextAlign.UpperLeft ? 50 : -50), Pos(first));
        // From the first centre it is half of 100, the spacing of 50 and half of 150 to the
        // second, so UpperLeft gives -200 + 175 = -25.
        Assert.Equal(new Vector2(firstX + 50 + 50 + 75, shortY), Pos(shorter));
    }

    [Fact]
    public void GridFillsRowsOfAsManyCellsAsFitAndGivesChildrenTheCellSize()
    {
        var cells = new List<GameObject>();
        GridLayoutGroup grid = null!;
        using var host = Host((s, c) =>
        {
            var g = Rect(s, c, "Grid", Vector2.Zero, new(340, 400));
            grid = g.AddComponent(new GridLayoutGroup { cellSize = new(100, 80), spacing = new(20, 10) });
            for (int i = 0; i < 4; i++) cells.Add(Rect(s, g.transform, $"C{i}", Vector2.Zero, new(5, 5)));
        });
        host.Step();
        // Three columns fit with nothing to spare; counting a spacing after the last cell as well
        // would need 360 and leave only two.
        Assert.Equal(3, grid.Columns);           // 3 × 100 + 2 × 20 = 340
        Assert.Equal(new Vector2(100, 80), cells[3].GetComponent<RectTransform>()!.sizeDelta);
        Assert.Equal(new Vector2(-170 + 50, 200 - 40), Pos(cells[0]));
        Assert.Equal(new Vector2(-170 + 240 + 50, 200 - 40), Pos(cells[2]));
        // The fourth cell wraps to the second row, one cell height plus one spacing (80 + 10)
        // below the first.
        Assert.Equal(new Vector2(-170 + 50, 200 - 90 - 40), Pos(cells[3]));
        Assert.Equal(new Vector2(340, 170), grid.PreferredSize);

        // The set count wins over the three columns that would fit, so the third cell now opens
        // the second row.
        grid.constraintCount = 2;
        host.Scene.ForceUpdateCanvases();
        Assert.Equal(new Vector2(-170 + 50, 200 - 90 - 40), Pos(cells[2]));
    }

    [Fact]
    public void ScrollListContentFitsItsItemsAndStaysClampedAsTheyChange()
    {
        ScrollRect list = null!;
        GameObject content = null!;
        using var host = Host((s, c) =>
        {
            var view = Rect(s, c, "List", Vector2.Zero, new(400, 300));
            content = Rect(s, view.transform, "Content", new(0, 150), new(400, 0), image: false);
            // With the pivot on its top edge, the content keeps its top at 150, the top of the 300
            // high view, and grows downward as it is fitted.
            content.GetComponent<RectTransform>()!.pivot = new(0.5f, 1);
            content.AddComponent(new VerticalLayoutGroup { spacing = 10 });
            content.AddComponent<ContentSizeFitter>();
            list = view.AddComponent(new ScrollRect { content = content.GetComponent<RectTransform>() });
            for (int i = 0; i < 10; i++) Rect(s, content.transform, $"Item{i}", Vector2.Zero, new(400, 50));
        });
        host.Step();
        Assert.Equal(10 * 50 + 9 * 10f, content.GetComponent<RectTransform>()!.sizeDelta.Y);
        Assert.Equal(590f - 300f, list.MaxOffset);
        list.verticalNormalizedPosition = 0;     // scrolled to the end
        // Three items remain, 3 × 50 + 2 × 10 = 170 high. That is less than the view, so no scroll
        // range is left and the offset has to return to 0.
        for (int i = 9; i >= 3; i--) host.Scene.Destroy(content.transform.Find($"Item{i}")!.gameObject);
        host.Step();
        Assert.Equal(170f, content.GetComponent<RectTransform>()!.sizeDelta.Y);
        Assert.Equal(0f, list.verticalOffset);   // back inside its limits once the items are gone
    }

    [Fact]
    public void NestedFittedGroupIsSizedBeforeItsParentPlacesIt()
    {
        GameObject inner = null!, after = null!;
        using var host = Host((s, c) =>
        {
            var outer = Rect(s, c, "Outer", Vector2.Zero, new(400, 1000));
            outer.AddComponent(new VerticalLayoutGroup());
            inner = Rect(s, outer.transform, "Inner", Vector2.Zero, new(400, 0), image: false);
            inner.AddComponent(new VerticalLayoutGroup());
            inner.AddComponent<ContentSizeFitter>();
            for (int i = 0; i < 3; i++) Rect(s, inner.transform, $"Row{i}", Vector2.Zero, new(400, 40));
            after = Rect(s, outer.transform, "After", Vector2.Zero, new(400, 100));
        });
        host.Step();
        // Inner starts with height 0 and is fitted to 3 × 40 = 120. Were the outer group placed
        // first, it would use the old height and put Inner at 500 and After at 450.
        Assert.Equal(500 - 60f, Pos(inner).Y);
        Assert.Equal(500 - 120 - 50f, Pos(after).Y);
    }

    [Fact]
    public void EffectiveAlphaIsTheProductOfTheGroupsAboveUnlessOneIgnoresItsParents()
    {
        Image image = null!;
        CanvasGroup mid = null!;
        using var host = Host((s, c) =>
        {
            var top = Rect(s, c, "Top", Vector2.Zero, new(10, 10), image: false);
            top.AddComponent(new CanvasGroup { alpha = 0.5f });
            var m = Rect(s, top.transform, "Mid", Vector2.Zero, new(10, 10), image: false);
            mid = m.AddComponent(new CanvasGroup { alpha = 0.5f });
            image = Rect(s, m.transform, "Img", Vector2.Zero, new(10, 10)).GetComponent<Image>()!;
            image.color = new Color(1, 0, 0, 0.8f);
        });
        // 0.8 of the image × 0.5 of Mid × 0.5 of Top; ignoring the parents then drops Top's factor
        // and gives 0.4.
        Assert.Equal(0.2f, image.EffectiveColor.a, 5);
        mid.ignoreParentGroups = true;
        Assert.Equal(0.4f, image.EffectiveColor.a, 5);
        mid.enabled = false;
        // The 0.4 now stands for 0.8 × Top's 0.5: a disabled group should add no factor and no
        // longer shut out the groups above it.
        Assert.Equal(0.4f, image.EffectiveColor.a, 5);
    }
}
