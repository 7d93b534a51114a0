using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// The base of every panel: a behaviour on the panel's root node, shown and hidden through the
/// node's active flag. The template sets <see cref="panelType"/>, <see cref="isLastPanel"/> and
/// <see cref="noHidePanel"/> and gives the root node an opacity group, which the panel manager sets
/// to 0 or 1. Main loop only.
/// </summary>
public class Home_PanelBase : Behaviour
{
    public PanelType panelType = PanelType.Single;

    /// <summary>A root page: the back key on it asks to leave the app instead of going back.</summary>
    public bool isLastPanel;

    /// <summary><see cref="HidePanel"/> leaves this panel visible.</summary>
    public bool noHidePanel;

    /// <summary>The opacity group of the panel's root node.</summary>
    public CanvasGroup? CanvasGroup => Node?.GetComponent<CanvasGroup>();

    public virtual void OpenPanel() => Node.SetActive(true);

    public virtual void HidePanel()
    {
        if (!noHidePanel)
            Node.SetActive(false);
    }

    public virtual void Refresh()
    {
    }

    /// <summary>
    /// The back key was pressed on this page: closes a form or sheet the page holds open over
    /// itself and returns true, or returns false when there is none and the page itself goes back.
    /// </summary>
    public virtual bool CloseOverlay() => false;

    /// <summary>Sets the panel's opacity group to <paramref name="alpha"/> (0 transparent, 1 opaque).</summary>
    public void SetOpacity(float alpha)
    {
        if (CanvasGroup is { } group)
            group.Alpha = alpha;
    }
}
