using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Host;

/// <summary>The window's side of the app's system services. Main loop only.</summary>
internal sealed class DesktopAppControl(PellamoorGame game) : IAppControl
{
    public void Quit() => game.RequestQuit(0);

    public int TargetFrameRate
    {
        get => game.Pacer.TargetFrameRate;
        set => game.Pacer.TargetFrameRate = value;
    }

    /// <summary>The window is always portrait; the value is kept for those who read it back.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    // Typing uses the physical keyboard: there is no soft keyboard to show or to make room for.
    public void ShowSoftKeyboard()
    {
    }

    public void HideSoftKeyboard()
    {
    }

    public int SoftKeyboardHeight => 0;

    public int DisplayHeight => game.Viewport.WindowHeight;

    public void PlayHaptic(HapticPattern pattern)
    {
        // A desktop has no vibration motor.
    }
}
