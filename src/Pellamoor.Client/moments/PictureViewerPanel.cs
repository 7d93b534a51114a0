using System.Globalization;
using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Moments;

/// <summary>
/// A post's pictures full screen, one at a time over black, each fitted whole: a swipe left or right
/// goes to the next or the previous, the counter says which of how many, and a tap or the back key
/// closes the viewer. Main loop only.
/// </summary>
public sealed class PictureViewerPanel : Home_PanelBase, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    /// <summary>How far a swipe must go, in canvas units, to turn to another picture.</summary>
    public const float SwipeDistance = 120f;

    public ImageLoadBehaviour picture = null!;
    public Text counter = null!;

    private readonly List<string> urls = [];
    private bool dragged;

    public int Index { get; private set; }

    public IReadOnlyList<string> Pictures => urls;

    /// <summary>The template of "panels/PictureViewer".</summary>
    public static PictureViewerPanel Create()
    {
        var root = Ui.Create(PanelName.NodeName(PanelName.PictureViewerPage)).Fill();
        root.AddImage(Color.Black, raycastTarget: true);
        root.AddCanvasGroup();
        var image = Ui.Create("picture", root).Fill(0, 0, 200, 200);
        var shown = image.AddImage(Color.White);
        shown.PreserveAspect = true;
        var loader = image.AddComponent<ImageLoadBehaviour>();
        var count = Ui.Create("counter", root).At(new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(400, 80))
            .AddText("", Theme.CaptionSize, Color.White);

        var panel = root.AddComponent<PictureViewerPanel>();
        panel.panelType = PanelType.Single;
        panel.picture = loader;
        panel.counter = count;
        return panel;
    }

    /// <summary>Opens the viewer on <paramref name="post"/>'s pictures, from the one at <paramref name="index"/>.</summary>
    public static void Open(PostInfo post, int index)
    {
        if (PanelManager.instence?.OpenPanel<PictureViewerPanel>(PanelName.PictureViewerPage) is { } viewer)
            viewer.Show(post.pictures ?? [], index);
    }

    /// <summary>Shows <paramref name="pictures"/> from the one at <paramref name="index"/>.</summary>
    public void Show(IReadOnlyList<string> pictures, int index)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        urls.Clear();
        urls.AddRange(pictures);
        Index = Math.Clamp(index, 0, Math.Max(0, urls.Count - 1));
        ShowCurrent();
    }

    /// <summary>Turns by <paramref name="step"/> pictures, staying within the first and the last.</summary>
    public void Turn(int step)
    {
        var next = Math.Clamp(Index + step, 0, Math.Max(0, urls.Count - 1));
        if (next == Index)
            return;
        Index = next;
        ShowCurrent();
    }

    public void OnBeginDrag(PointerEventData eventData) => dragged = true;

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var moved = eventData.Position.X - eventData.PressPosition.X;
        if (MathF.Abs(moved) >= SwipeDistance)
            Turn(moved < 0 ? 1 : -1);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // The release of a swipe is not a tap.
        if (dragged)
        {
            dragged = false;
            return;
        }
        PanelManager.instence?.Back();
    }

    private void ShowCurrent()
    {
        dragged = false;
        if (urls.Count == 0)
        {
            counter.Value = "";
            return;
        }
        picture.Load(urls[Index]);
        counter.Value = urls.Count > 1
            ? (Index + 1).ToString(CultureInfo.InvariantCulture) + " / " + urls.Count.ToString(CultureInfo.InvariantCulture)
            : "";
    }
}
