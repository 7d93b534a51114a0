using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.UI;

/// <summary>
/// The base of widgets the user operates (buttons, toggles, input fields): an
/// <see cref="Interactable"/> flag, combined with the <see cref="CanvasGroup.Interactable"/> of the
/// groups above, and a colour tint of its <see cref="TargetGraphic"/> by state (normal, hovered,
/// pressed, disabled). Main loop only.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerCancelHandler, ITintSource
{
    private bool interactable = true;
    private Graphic? targetGraphic;
    private bool targetGraphicSet;
    private bool pressed;
    private bool hovered;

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

    /// <summary>The graphic tinted by state; the first graphic of the node unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphicSet ? targetGraphic : Node?.GetComponent<Graphic>();
        set
        {
            if (targetGraphic is not null && ReferenceEquals(targetGraphic.Tint, this))
                targetGraphic.Tint = null;
            targetGraphic = value;
            targetGraphicSet = true;
            AttachTint();
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(245, 245, 245);

    public Color PressedColor { get; set; } = new(200, 200, 200);

    public Color DisabledColor { get; set; } = new(200, 200, 200, 128);

    /// <summary>The pointer is pressed on this widget now.</summary>
    public bool IsPressed => pressed;

    Color ITintSource.CurrentTint =>
        !IsInteractable() ? DisabledColor : pressed ? PressedColor : hovered ? HighlightedColor : NormalColor;

    /// <summary>Interactable itself and not switched off by an opacity group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable)
            return false;
        for (var n = Node; n is not null; n = n.Parent)
        {
            if (n.CanvasGroup is { IsActiveAndEnabled: true, Interactable: false })
                return false;
        }

        return true;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        SetPressed(true);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        SetPressed(false);
    }

    public virtual void OnPointerCancel(PointerEventData eventData)
    {
        SetPressed(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        MarkRedraw();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        MarkRedraw();
    }

    protected override void OnEnable() => AttachTint();

    protected override void OnDisable()
    {
        pressed = false;
        hovered = false;
        if (TargetGraphic is { } graphic && ReferenceEquals(graphic.Tint, this))
            graphic.Tint = null;
    }

    private void SetPressed(bool value)
    {
        if (pressed == value)
            return;
        pressed = value;
        MarkRedraw();
    }

    private void AttachTint()
    {
        if (IsActiveAndEnabled && TargetGraphic is { } graphic)
            graphic.Tint = this;
    }
}

/// <summary>A button: a click on it raises <see cref="OnClick"/> while it is interactable. Main loop only.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        Press();
    }

    /// <summary>Raises <see cref="OnClick"/> as a click would (nothing when not shown or not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        OnClick.Invoke();
    }
}
