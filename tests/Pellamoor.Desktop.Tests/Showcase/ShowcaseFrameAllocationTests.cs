using Pellamoor.Desktop.Showcase;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;

namespace Pellamoor.Desktop.Tests.Showcase;

/// <summary>
/// The showcase's recycling list of 10 000 rows (one, two and three lines of wrapped detail) allocates
/// nothing per frame once it has been scrolled through: neither a still frame nor one that drags the
/// list, recycling rows onto other texts.
/// </summary>
public sealed class ShowcaseFrameAllocationTests
{
    [Fact]
    public void The_showcase_list_allocates_nothing_per_frame()
    {
        var root = new UiRoot(FixedAdvanceFontMetrics.Instance);
        var list = new Node("List", root.Canvas).SetTopLeft(0, 1180, 1080, 740).AddComponent<ShowcaseList>();
        list.Parameters = ShowcaseList.Layout();
        list.Show(10_000);
        var drawList = new CountingDrawList();
        // Fast enough to cross the list and come back in a few thousand frames.
        var scroll = new BouncingScroll(997f);
        while (scroll.Turns < 2)
            scroll.Frame(list, root, drawList);
        Assert.True(drawList.Texts > 0, "the list draws its texts");

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
            BouncingScroll.StillFrame(root, drawList);
        var still = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
            scroll.Frame(list, root, drawList);
        var scrolling = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((0L, 0L), (still, scrolling));
    }
}
