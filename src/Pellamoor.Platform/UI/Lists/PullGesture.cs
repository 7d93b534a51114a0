namespace Pellamoor.Platform.UI;

/// <summary>
/// The pull gesture of a list: when the user drags the content past its start or its end by at
/// least <see cref="Threshold"/> canvas units and lets go, <see cref="OnPullReleased"/> is raised
/// with +1 (pulled down at the start: reload) or −1 (pulled up at the end: load more).
/// <see cref="PullAmount"/> tells an indicator how far the pull has gone (signed, 1 = threshold).
/// It listens to the <see cref="ScrollRect"/> of its node (or of the nearest parent with one).
/// Main loop only.
/// </summary>
public sealed class PullGesture : Behaviour
{
    private ScrollRect? scrollRect;
    private ScrollRect? subscribed;

    public UiEvent<float> OnPullReleased { get; } = new();

    /// <summary>Overscroll, in canvas units of the content, that counts as a pull.</summary>
    public float Threshold { get; set; } = 100f;

    public ScrollRect? ScrollRect
    {
        get => scrollRect;
        set
        {
            scrollRect = value;
            if (IsActiveAndEnabled)
                Subscribe();
        }
    }

    /// <summary>The current pull: overscroll ÷ threshold, + at the start, − at the end.</summary>
    public float PullAmount => scrollRect is null ? 0f : scrollRect.Overscroll.Y / MathF.Max(1f, Threshold);

    protected override void OnEnable()
    {
        scrollRect ??= Node.GetComponentInParent<ScrollRect>();
        Subscribe();
    }

    protected override void OnDisable() => Unsubscribe();

    private void Subscribe()
    {
        Unsubscribe();
        if (scrollRect is null)
            return;
        scrollRect.EndDragEvent += OnEndDrag;
        subscribed = scrollRect;
    }

    private void Unsubscribe()
    {
        if (subscribed is not null)
            subscribed.EndDragEvent -= OnEndDrag;
        subscribed = null;
    }

    private void OnEndDrag(PointerEventData eventData)
    {
        var pull = PullAmount;
        if (pull >= 1f)
            OnPullReleased.Invoke(1f);
        else if (pull <= -1f)
            OnPullReleased.Invoke(-1f);
    }
}
