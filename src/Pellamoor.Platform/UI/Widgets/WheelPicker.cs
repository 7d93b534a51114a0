/*
 * Treats the vertical offset of the content as the single measure of position: item i sits in the
 * middle when the offset is i * itemHeight, and the other positions are derived from that. Awake
 * builds the nodes and Rebuild lays out the labels, while ScrollRect moves the content during
 * drags, flings and wheel turns. LateUpdate then watches the offset, picks a snap target once the
 * motion is slow, and eases towards it. Taps and GlideTo only set that target, so their selection
 * is committed on arrival, whereas Select and SetItems commit at once and drop any glide.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.UI;

/// <summary>
/// A scrolling column of choices with the chosen one in the middle: drag or fling it, turn the
/// wheel (one notch, one item) or tap an item; once it slows down it glides to the nearest item,
/// which becomes <see cref="SelectedIndex"/> and raises <see cref="OnSelectedChanged"/>. It builds its
/// own children (a <see cref="ScrollRect"/> on its node, a "Content" node of item texts and a
/// "Selection" band) when it wakes. Main loop only.
/// </summary>
public sealed class WheelPicker : Behaviour, IPointerClickHandler
{
    private readonly List<Text> labels = new();
    private IReadOnlyList<string> items = Array.Empty<string>();
    private ScrollRect? scroll;
    private Node? content;
    private Image? band;
    private int selectedIndex;
    private int highlighted = -1;
    /// <summary>
    /// Offset being glided to, in content units rather than as an index; null when no glide is
    /// running.
    /// </summary>
    private float? snapTarget;
    /// <summary>
    /// Starts at -1, which no real padding equals because Padding is never below 0.
    /// </summary>
    private float builtPadding = -1f;
    private float itemHeight = 80f;
    private float fontSize = 36f;
    private Color normalColor = new(150, 150, 150);
    private Color selectedColor = new(34, 34, 34);

    public UiEvent<int> OnSelectedChanged { get; } = new();

    public IReadOnlyList<string> Items => items;

    public int SelectedIndex => selectedIndex;

    public float ItemHeight
    {
        get => itemHeight;
        set
        {
            // The floor of 1 keeps the divisions by itemHeight elsewhere from dividing by zero.
            itemHeight = MathF.Max(1f, value);
            if (scroll is not null)
                scroll.ScrollSensitivity = itemHeight;
            Rebuild();
        }
    }

    public float FontSize
    {
        get => fontSize;
        set
        {
            fontSize = value;
            foreach (var label in labels)
                label.FontSize = value;
        }
    }

    public Color NormalColor
    {
        get => normalColor;
        set
        {
            normalColor = value;
            // Forgetting the highlighted index makes the next Highlight call recolour the labels;
            // with the old index it would return early.
            highlighted = -1;
        }
    }

    public Color SelectedColor
    {
        get => selectedColor;
        set
        {
            selectedColor = value;
            highlighted = -1;
        }
    }

    /// <summary>The band behind the middle item.</summary>
    public Image? SelectionBand => band;

    /// <summary>Gliding to an item after a drag, a fling or a tap.</summary>
    public bool IsSnapping => snapTarget is not null;

    /// <summary>Replaces the choices and selects <paramref name="index"/> (clamped) without raising the event.</summary>
    public void SetItems(IReadOnlyList<string> newItems, int index)
    {
        ArgumentNullException.ThrowIfNull(newItems);
        // Copied, so later changes to the caller's list don't reach the picker.
        items = newItems.ToArray();
        selectedIndex = items.Count == 0 ? 0 : Math.Clamp(index, 0, items.Count - 1);
        snapTarget = null;
        Rebuild();
    }

    /// <summary>Jumps to <paramref name="index"/> (clamped); raises the event only when <paramref name="notify"/> and it changed.</summary>
    public void Select(int index, bool notify = false)
    {
        if (items.Count == 0)
            return;
        index = Math.Clamp(index, 0, items.Count - 1);
        snapTarget = null;
        scroll?.StopMovement();
        // Before Awake there is no content and this does nothing; the index is still stored, and
        // Rebuild applies it when the picker wakes.
        SetScroll(index * itemHeight);
        Commit(index, notify);
    }

    /// <summary>Glides to <paramref name="index"/> and selects it on arrival.</summary>
    public void GlideTo(int index)
    {
        if (items.Count == 0)
            return;
        scroll?.StopMovement();
        snapTarget = Math.Clamp(index, 0, items.Count - 1) * itemHeight;
        Root?.RequestAnimationFrame();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (items.Count == 0)
            return;
        // The distance from the middle is added to the offset. With height 400, itemHeight 80 and
        // item 2 centred (offset 160), a tap at local y 290 is 90 below the middle: 250 / 80
        // rounds to item 3. Taps past either end are clamped by GlideTo.
        var local = Node.CanvasToLocal(eventData.Position);
        var fromCentre = local.Y - Node.Size.Y / 2f;
        var index = (int)MathF.Round((Scroll + fromCentre) / itemHeight);
        GlideTo(index);
    }

    protected override void Awake()
    {
        var hit = Node.GetComponent<Image>() ?? Node.AddComponent<Image>();
        // Only plain white is made transparent, so a background given another colour stays
        // visible.
        if (hit.Color == Color.White)
            hit.Color = Color.Transparent;
        band = Node.Find("Selection")?.GetComponent<Image>();
        if (band is null)
        {
            var bandNode = new Node("Selection", Node) { AnchorMin = new(0, 0.5f), AnchorMax = new(1, 0.5f) };
            band = bandNode.AddComponent<Image>();
            band.Color = new Color(0, 0, 0, 12);
            band.RaycastTarget = false;
        }

        content = Node.Find("Content") ?? new Node("Content", Node);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // With a top anchor and top pivot, offset 0 shows the start of the list and the offset
        // grows as the content moves up.
        content.Pivot = new Vector2(0.5f, 1);
        scroll = Node.GetComponent<ScrollRect>() ?? Node.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = itemHeight;
        Rebuild();
    }

    protected override void LateUpdate()
    {
        if (scroll is null || content is null || items.Count == 0)
            return;
        // Padding depends on the node's height, so a resize needs a new layout; Rebuild also puts
        // the selected item back in the middle.
        if (PaddingChanged())
            Rebuild();
        if (scroll.IsDragging)
        {
            // A drag takes over from a glide; otherwise both would set the offset.
            snapTarget = null;
        }
        else if (snapTarget is null && scroll.Overscroll == Vector2.Zero && MathF.Abs(scroll.Velocity.Y) < itemHeight * 5f)
        {
            var nearest = Math.Clamp((int)MathF.Round(Scroll / itemHeight), 0, items.Count - 1);
            // The index test matters when the wheel lands exactly on an item: nothing is left to
            // glide, yet the selection must still be committed below.
            if (MathF.Abs(nearest * itemHeight - Scroll) > 0.01f || nearest != selectedIndex)
            {
                scroll.StopMovement();
                snapTarget = nearest * itemHeight;
            }
        }

        if (snapTarget is { } target)
        {
            scroll.StopMovement();
            var dt = Root!.DeltaTime;
            // Exponential easing, so the pace hardly depends on frame rate: at 1/60 s a step
            // covers about 26% of the remaining distance. The last half unit is skipped, since
            // easing alone would only creep closer and the equality test below ends the glide.
            var next = Scroll + (target - Scroll) * (1f - MathF.Exp(-dt * 18f));
            if (MathF.Abs(target - next) < 0.5f)
                next = target;
            SetScroll(next);
            if (next == target)
            {
                snapTarget = null;
                Commit((int)MathF.Round(target / itemHeight), notify: true);
            }
            else
            {
                Root.RequestAnimationFrame();
            }
        }

        Highlight(Math.Clamp((int)MathF.Round(Scroll / itemHeight), 0, items.Count - 1));
    }

    private float Scroll => content?.AnchoredPosition.Y ?? 0f;

    /// <summary>
    /// Space above the first and below the last item that lets both reach the middle; 0 when an
    /// item is taller than the node.
    /// </summary>
    private float Padding => MathF.Max(0f, (Node.Size.Y - itemHeight) / 2f);

    private bool PaddingChanged() => MathF.Abs(builtPadding - Padding) > 0.01f;

    private void SetScroll(float value)
    {
        if (content is null)
            return;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, value);
    }

    private void Commit(int index, bool notify)
    {
        if (index == selectedIndex)
            return;
        selectedIndex = index;
        MarkRedraw();
        if (notify)
            OnSelectedChanged.Invoke(index);
    }

    private void Rebuild()
    {
        if (content is null)
            return;
        var padding = Padding;
        builtPadding = padding;
        // With height 400, itemHeight 80 and 10 items, padding is 160 and the content 1120 high,
        // leaving a scroll range of 720, which is exactly item 9's offset.
        content.SizeDelta = new Vector2(0, items.Count * itemHeight + padding * 2);
        if (band is not null)
            band.Node.SizeDelta = new Vector2(0, itemHeight);
        // Labels are only added, never removed; those beyond the item count are deactivated below
        // and reused when the list grows.
        while (labels.Count < items.Count)
        {
            var node = new Node($"Item{labels.Count}", content);
            var label = node.AddComponent<Text>();
            label.Alignment = TextAnchor.MiddleCenter;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            label.RaycastTarget = false;
            label.FontSize = fontSize;
            labels.Add(label);
        }

        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            var shown = i < items.Count;
            label.Node.SetActive(shown);
            if (!shown)
                continue;
            label.Value = items[i];
            label.Node.SetTopLeft(0, padding + i * itemHeight, 0, itemHeight);
            label.Node.AnchorMax = new Vector2(1, 1);
        }

        // Cleared first because new or reused labels may carry the wrong colour even when the
        // index is unchanged.
        highlighted = -1;
        SetScroll(selectedIndex * itemHeight);
        Highlight(selectedIndex);
    }

    private void Highlight(int index)
    {
        if (index == highlighted)
            return;
        highlighted = index;
        for (var i = 0; i < items.Count && i < labels.Count; i++)
            labels[i].Color = i == index ? selectedColor : normalColor;
    }
}
