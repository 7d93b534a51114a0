namespace Pellamoor.Platform.UI;

/// <summary>
/// An opacity group: its alpha multiplies the colours of everything drawn in its subtree; with
/// <see cref="Interactable"/> off the selectables below it do not respond; with
/// <see cref="BlocksRaycasts"/> off the pointer passes through the subtree. An alpha of 0 hides
/// the drawing but, as with any group, does not stop hits by itself. Main loop only.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;
    private bool interactable = true;
    private bool blocksRaycasts = true;

    public float Alpha
    {
        get => alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (alpha == value)
                return;
            alpha = value;
            MarkRedraw();
        }
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value)
                return;
            interactable = value;
            MarkRedraw();
        }
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => blocksRaycasts = value;
    }
}

/// <summary>
/// Clips drawing and pointer hits of its subtree to its node's rectangle (a scroll view's viewport).
/// Main loop only.
/// </summary>
public sealed class RectMask : Behaviour
{
    protected override void OnEnable() => MarkRedraw();

    protected override void OnDisable() => MarkRedraw();
}
