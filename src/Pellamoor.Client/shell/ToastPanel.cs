using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// The toast: <see cref="canvasgp"/> fades in over 0.6 s, the text stays 1 s, then it fades out over
/// 0.6 s and the panel hides with its text emptied. Main loop only.
/// </summary>
public sealed class ToastPanel : Behaviour
{
    public const float FadeSeconds = 0.6f;
    public const float HoldSeconds = 1f;
    private const string HideTimer = "HideToast";

    public CanvasGroup canvasgp = null!;
    public Text toastText = null!;
    internal MainLoop Loop = null!;

    /// <summary>Fades in and schedules the fade-out.</summary>
    public void ShowToast()
    {
        CancelCycle();
        Loop.Tweens.To(() => canvasgp.Alpha, a => canvasgp.Alpha = a, 1f, FadeSeconds)
            .SetOwner(this)
            .OnComplete(() => Loop.Once(this, HideTimer, HoldSeconds, HideToast));
    }

    /// <summary>Fades out, then hides and empties the text.</summary>
    public void HideToast()
    {
        Loop.Tweens.KillAll(this);
        Loop.Tweens.To(() => canvasgp.Alpha, a => canvasgp.Alpha = a, 0f, FadeSeconds)
            .SetOwner(this)
            .OnComplete(() =>
            {
                Node.SetActive(false);
                toastText.Value = "";
            });
    }

    /// <summary>Stops the running fades and the pending fade-out of an earlier toast.</summary>
    internal void CancelCycle()
    {
        Loop.Tweens.KillAll(this);
        Loop.Cancel(this, HideTimer);
    }
}
