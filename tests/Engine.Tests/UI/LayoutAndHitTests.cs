/*
 * Builds small canvases in a UiWorld, runs the layout and checks the resulting screen rectangles
 * and which object a point hits. Each test creates its world before calling UiBuilder, which is
 * handed no world, and calls Layout after a change before reading results. Anchored offsets count
 * upwards in canvas units, while screen rectangles and pointer positions count downwards from the
 * top left in pixels, so many expected values flip the sign of y.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutAndHitTests
{
    private static void Near(Rect expected, Rect actual)
    {
        // A hundredth of a pixel absorbs float rounding from the scale factor without hiding a
        // real shift.
        const float eps = 0.01f;
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
                    && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The canvas is measured against 1280 x 720. When the two ratios differ, the expected scale is
    /// their geometric mean: for 2560 x 1080, the square root of 2 * 1.5 is 1.7320508.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 1080, 1.7320508f)]   // wider than 16:9: between the width (2) and height (1.5) ratios
    public void AnchoredRectsFollowTheScaledCanvas(float w, float h, float expectedScale)
    {
        using var world = new UiWorld(w, h);
        var canvas = UiBuilder.Canvas("Hud");
        var badge = UiBuilder.Element(canvas.Owner, "Badge", AnchorPreset.TopRight, new Vector2(-20, -20), new Vector2(200, 100));
        var dot = UiBuilder.Element(badge.Owner, "Dot", AnchorPreset.BottomLeft, new Vector2(10, 10), new Vector2(50, 50));
        // The insets are left, top, right and bottom, which is why the expected body is 10 + 30 =
        // 40 units narrower and 20 + 40 = 60 units shorter than the window.
        var body = UiBuilder.Element(canvas.Owner, "Body", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero).Stretch(10, 20, 30, 40);

        world.Ui.Layout();

        var k = canvas.ScaleFactor;
        Assert.Equal(expectedScale, k, 4);
        // Top-right corner keeps a 20-unit margin whatever the window.
        Near(new Rect(w - 220 * k, 20 * k, 200 * k, 100 * k), badge.ScreenRect);
        // The badge's left edge is at w - 220k and its bottom at 120k. Ten units in and up from
        // that corner, a 50-unit dot starts at w - 210k and 120k - 60k = 60k.
        Near(new Rect(w - 210 * k, 20 * k + 40 * k, 50 * k, 50 * k), dot.ScreenRect);
        Near(new Rect(10 * k, 20 * k, w - 40 * k, h - 60 * k), body.ScreenRect);

        // Half scale shrinks the badge about its pivot (its top-right corner) and carries its child along.
        badge.Owner.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        world.Ui.Layout();
        Near(new Rect(w - 120 * k, 20 * k, 100 * k, 50 * k), badge.ScreenRect);
        // The dot's own offset halves as well: 5 units from the badge's left edge at w - 120k, and
        // a top at 70k - 5k - 25k = 40k.
        Near(new Rect(w - 115 * k, 20 * k + 20 * k, 25 * k, 25 * k), dot.ScreenRect);
    }

    /// <summary>
    /// Expand takes the smaller ratio, and the other side grows. For 1024 x 768 that is 0.8 rather
    /// than 1.067, so the canvas is 768 / 0.8 = 960 high.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.8f * 1.25f, 1280, 720)]
    [InlineData(1024, 768, 0.8f, 1280, 960)]     // 4:3: the full reference width, a taller canvas
    [InlineData(2560, 1080, 1.5f, 1706.6666f, 720)]
    public void AnExpandingCanvasAlwaysHoldsTheWholeReference(float w, float h, float expectedScale, float canvasW, float canvasH)
    {
        using var world = new UiWorld(w, h);
        var canvas = UiBuilder.Canvas("Menu");
        canvas.ScaleMode = CanvasScaleMode.Expand;
        // The row is exactly as large as the reference, so finding it inside the window proves
        // that the whole reference fits.
        var row = UiBuilder.Element(canvas.Owner, "Row", AnchorPreset.Center, Vector2.Zero, new Vector2(1280, 720));
        world.Ui.Layout();
        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
        Assert.Equal(canvasW, canvas.Size.X, 1);
        Assert.Equal(canvasH, canvas.Size.Y, 1);
        Assert.True(row.ScreenRect.X >= -0.01f && row.ScreenRect.X + row.ScreenRect.Width <= w + 0.01f);
        Assert.True(row.ScreenRect.Y >= -0.01f && row.ScreenRect.Y + row.ScreenRect.Height <= h + 0.01f);
    }

    [Fact]
    public void StackLayoutPlacesChildrenTopDownAndFitsItsContent()
    {
        using var world = new UiWorld();
        var canvas = UiBuilder.Canvas("Menu");
        // The height of 10 is only a start value: fitting the content replaces it with 100, while
        // the width of 300 stays.
        var list = UiBuilder.Element(canvas.Owner, "List", AnchorPreset.TopLeft, Vector2.Zero, new Vector2(300, 10));
        var stack = list.Owner.Add<StackLayout>();
        stack.Spacing = 10;
        stack.Padding = Padding.All(5);
        stack.FitContent = true;
        var rows = Enumerable.Range(0, 3).Select(i => UiBuilder.Element(list.Owner, $"Row{i}", AnchorPreset.Center, Vector2.Zero, new Vector2(100, 40))).ToArray();
        rows[1].Owner.SetActive(false);   // inactive rows take no space

        world.Ui.Layout();

        Near(new Rect(0, 0, 300, 5 + 40 + 10 + 40 + 5), list.ScreenRect);
        Near(new Rect(5, 5, 100, 40), rows[0].ScreenRect);
        // The top is 5 padding + 40 for the first row + 10 spacing = 55. The inactive row adds
        // neither its height nor a second gap, and the stack overrides the rows' centre anchors.
        Near(new Rect(5, 55, 100, 40), rows[2].ScreenRect);
    }

    /// <summary>
    /// Handles to the objects Build creates; the fields are null until it has assigned them.
    /// </summary>
    private sealed class Scene
    {
        public Canvas Back = null!, Front = null!;
        public Image Backdrop = null!, Panel = null!, Card = null!, Card2 = null!;
        public Text Label = null!;
    }

    private static Scene Build()
    {
        var s = new Scene();
        s.Back = UiBuilder.Canvas("Back", sortOrder: 0);
        s.Backdrop = UiBuilder.Image(s.Back.Owner, "Backdrop", null, Color.Black, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        // Created first but sorted above: sort order beats creation order.
        s.Front = UiBuilder.Canvas("Front", sortOrder: 5);
        // In the 1280 x 720 world the panel covers x 440 to 840 and y 210 to 510.
        s.Panel = UiBuilder.Panel(s.Front.Owner, "Panel", AnchorPreset.Center, Vector2.Zero, new Vector2(400, 300));
        s.Card = UiBuilder.Image(s.Panel.Owner, "Card", null, Color.White, AnchorPreset.Center, Vector2.Zero, new Vector2(100, 100));
        // The 20-unit shift leaves a strip from x 590 to 610 where only the first card lies; both
        // cards cover the centre.
        s.Card2 = UiBuilder.Image(s.Panel.Owner, "Card2", null, Color.White, AnchorPreset.Center, new Vector2(20, 0), new Vector2(100, 100));
        s.Label = UiBuilder.Label(s.Panel.Owner, "Label", "on top", 24, AnchorPreset.Center, Vector2.Zero, new Vector2(300, 60));
        return s;
    }

    [Fact]
    public void RaycastPicksTheTopmostTargetAndSkipsWhatCannotBeHit()
    {
        using var world = new UiWorld();
        var s = Build();
        var centre = new Vector2(640, 360);
        // Lays out again before each query so that the change just made counts; gives null when
        // nothing is hit.
        string? Hit(Vector2 p)
        {
            world.Ui.Layout();
            return world.Ui.RaycastObject(p)?.Name;
        }

        Assert.Equal("Card2", Hit(centre));                       // later sibling on top; the label is not a target
        Assert.Equal("Card", Hit(centre + new Vector2(-45, 0)));  // only the first card is there
        // The point is y 480: below the cards, which end at 410, but still inside the panel.
        Assert.Equal("Panel", Hit(centre + new Vector2(0, 120)));
        Assert.Equal("Backdrop", Hit(new Vector2(10, 10)));

        // Each switch is put back before the next is tried, so that one cause at a time explains
        // the result.
        s.Card2.RaycastTarget = false;
        Assert.Equal("Card", Hit(centre));
        s.Card2.RaycastTarget = true;

        s.Card2.Owner.SetActive(false);
        Assert.Equal("Card", Hit(centre));
        s.Card2.Owner.SetActive(true);

        // The group sits on the panel but takes the cards below it out of the raycast too, so the
        // hit passes to the other canvas.
        var group = s.Panel.Owner.Add<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Equal("Backdrop", Hit(centre));
        group.BlocksRaycasts = true;

        s.Front.Enabled = false;
        Assert.Equal("Backdrop", Hit(centre));
        s.Front.Enabled = true;

        // Stays at -1, below the back canvas at 0. The checks after it depend on that: once the
        // back canvas is inactive, the front one can be hit again.
        s.Front.SortOrder = -1;
        Assert.Equal("Backdrop", Hit(centre));

        s.Back.Owner.SetActive(false);
        Assert.Equal("Card2", Hit(centre));
        Assert.Null(Hit(new Vector2(10, 10)));
    }

    [Fact]
    public void ScrollViewClipsItsContentForThePointer()
    {
        using var world = new UiWorld();
        var canvas = UiBuilder.Canvas("Menu");
        UiBuilder.ScrollView(canvas.Owner, "Levels", AnchorPreset.Center, Vector2.Zero, new Vector2(400, 300), horizontal: false, out var content);
        // A row that hangs below the viewport: its visible half can be hit, the clipped half cannot.
        UiBuilder.Image(content.Owner, "Row", null, Color.White, AnchorPreset.Top, new Vector2(0, -250), new Vector2(380, 100));
        world.Ui.Layout();
        // The viewport spans y 210 to 510 and the row 460 to 560, so 500 hits the row and 520
        // falls on its clipped part.
        Assert.Equal("Row", world.Ui.RaycastObject(new Vector2(640, 360 + 140))?.Name);
        Assert.Null(world.Ui.RaycastObject(new Vector2(640, 360 + 160)));
    }
}
