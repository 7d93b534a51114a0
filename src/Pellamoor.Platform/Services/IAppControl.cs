namespace Pellamoor.Platform.Services;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

public enum HapticPattern
{
    Light,
    Medium,
    Heavy,
    Success,
    Warning,
    Failure,
}

/// <summary>
/// The application window and its system services: quitting, frame rate, orientation, the soft
/// keyboard and haptic feedback. Main loop only.
/// </summary>
public interface IAppControl
{
    /// <summary>Ends the app after the current frame (the quit notice runs first).</summary>
    void Quit();

    /// <summary>Frames per second the host aims for while animating.</summary>
    int TargetFrameRate { get; set; }

    ScreenOrientation Orientation { get; set; }

    /// <summary>Shows the soft keyboard (no-op where typing uses a hardware keyboard).</summary>
    void ShowSoftKeyboard();

    void HideSoftKeyboard();

    /// <summary>Height of the soft keyboard in device pixels, 0 when hidden.</summary>
    int SoftKeyboardHeight { get; }

    /// <summary>Height of the display area in device pixels (to convert the keyboard height to canvas units).</summary>
    int DisplayHeight { get; }

    void PlayHaptic(HapticPattern pattern);

    /// <summary>Files the user dropped onto the window, by path (only where there is a window to drop onto). Main loop.</summary>
    event Action<IReadOnlyList<string>>? FilesDropped;
}
