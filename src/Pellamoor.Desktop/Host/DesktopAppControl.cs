using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Host;

/// <summary>The window's side of the app's system services. Main loop only.</summary>
internal sealed class DesktopAppControl(PellamoorGame game) : IAppControl
{
    public void Quit() => game.RequestQuit(0);

    public event Action<IReadOnlyList<string>>? FilesDropped
    {
        add => game.FilesDropped += value;
        remove => game.FilesDropped -= value;
    }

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

    // A desktop has no vibration motor: the window flashes briefly instead (where the window
    // system supports it; an older SDL without the call does nothing).
    public void PlayHaptic(HapticPattern pattern)
    {
        try
        {
            Sdl.FlashWindow(game.Window.Handle, 1);
        }
        catch (EntryPointNotFoundException)
        {
        }
    }
}
