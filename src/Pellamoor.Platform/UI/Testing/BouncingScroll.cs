using System.Numerics;

namespace Pellamoor.Platform.UI.Testing;

/// <summary>
/// One frame of a recycling list under a steady drag: the content moves by <paramref name="step"/>,
/// turning back at either end (or once it is <paramref name="reach"/> above the end, for lists too
/// long to cross), then the interface runs its update (recycling and binding the rows that enter the
/// view, layout) and draws into a counting list. It starts towards the end, or with
/// <paramref name="upwards"/> from the end towards the start. <see cref="Turns"/> counts the turns, so
/// a caller can run one whole pass over the list. Main loop only.
/// </summary>
public sealed class BouncingScroll(float step, float reach = float.PositiveInfinity, bool upwards = false)
{
    private float direction = upwards ? -1f : 1f;

    /// <summary>How often the drag has turned back.</summary>
    public int Turns { get; private set; }

    /// <returns>How many images and texts the frame drew.</returns>
    public int Frame<THolder>(RecyclingView<THolder> list, UiRoot root, CountingDrawList drawList)
        where THolder : ViewsHolder
    {
        var next = list.ScrollOffset + step * direction;
        if (next > list.MaxScrollOffset || next < list.MaxScrollOffset - reach || next < 0)
        {
            direction = -direction;
            Turns++;
            next = list.ScrollOffset + step * direction;
        }

        list.ScrollRect.SetContentAnchoredPosition(new Vector2(0, next));
        root.Update(1f / 60f);
        drawList.Reset();
        root.Draw(drawList);
        return drawList.Total;
    }

    /// <returns>How many images and texts a frame without scrolling drew.</returns>
    public static int StillFrame(UiRoot root, CountingDrawList drawList)
    {
        root.Update(1f / 60f);
        drawList.Reset();
        root.Draw(drawList);
        return drawList.Total;
    }
}
