using System.Numerics;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Conversation;

/// <summary>
/// The soft keyboard's height and the shift that keeps a panel above it. The height comes from the
/// platform (<see cref="IAppControl.SoftKeyboardHeight"/>): a phone measures its window geometry
/// there; the desktop has no soft keyboard and reports 0, so a shifted panel rests at (0, 0).
/// Main loop only.
/// </summary>
public sealed class GetKeyBoardHeight
{
    private readonly IAppControl? app;
    private readonly Func<float> canvasHeight;

    public GetKeyBoardHeight(IAppControl? app, Func<float> canvasHeight)
    {
        this.app = app;
        this.canvasHeight = canvasHeight ?? throw new ArgumentNullException(nameof(canvasHeight));
        instence = this;
    }

    public static GetKeyBoardHeight? instence { get => AppScope.Find<GetKeyBoardHeight>(); private set => AppScope.Put(value); }

    /// <summary>Forgets the single instance, so the next app makes its own.</summary>
    public static void Reset() => instence = null;

    /// <summary>The keyboard's height in device pixels, 0 when none is shown.</summary>
    public float GetKeyboardHeight() => app?.SoftKeyboardHeight ?? 0;

    /// <summary>Moves <paramref name="rect"/> above the keyboard (device pixels converted to canvas units); returns the height.</summary>
    public float ResetPositon(Node rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var height = GetKeyboardHeight();
        var display = app?.DisplayHeight ?? 0;
        var offset = display > 0 ? canvasHeight() * height / display : 0f;
        rect.AnchoredPosition = new Vector2(0, offset);
        return height;
    }
}
