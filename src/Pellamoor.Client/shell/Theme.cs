using Pellamoor.Platform.Rendering;

namespace Pellamoor.Shell;

/// <summary>
/// The look every template shares: colours, font sizes and spacing in canvas units (1080 × 1920, so
/// a 16-point phone text is about 48 units). Templates take their values from here and nowhere else,
/// so the screens stay of a piece. Any thread (constants).
/// </summary>
public static class Theme
{
    // Colours.
    public static readonly Color Primary = Color.FromHex("#F49037");
    public static readonly Color PrimaryPressed = Color.FromHex("#DC7A22");
    public static readonly Color PrimarySoft = Color.FromHex("#FDEBDC");
    public static readonly Color Page = Color.FromHex("#F6F6F8");
    public static readonly Color Card = Color.White;
    public static readonly Color TextPrimary = Color.FromHex("#1F1F24");
    public static readonly Color TextSecondary = Color.FromHex("#6B6B73");
    public static readonly Color TextHint = Color.FromHex("#A3A3AB");
    public static readonly Color Divider = Color.FromHex("#ECECF0");
    public static readonly Color ButtonNeutral = Color.FromHex("#F0F0F3");
    public static readonly Color Badge = Color.FromHex("#FF4D4F");
    public static readonly Color TabUnmarked = Color.FromHex("#9A9AA3");
    public static readonly Color Scrim = new(0, 0, 0, 120);
    public static readonly Color ToastBackground = new(24, 24, 28, 215);
    public static readonly Color MessageBackground = new(36, 36, 40);
    public static readonly Color OnPrimary = Color.White;

    // Font sizes.
    public const float TitleSize = 60f;
    public const float HeadingSize = 52f;
    public const float BodySize = 44f;
    public const float CaptionSize = 36f;
    public const float SmallSize = 30f;

    // Spacing and shapes.
    public const float Padding = 48f;
    public const float PagePadding = 64f;
    public const float CardRadius = 40f;
    public const float ButtonHeight = 128f;
    public const float ButtonRadius = 64f;
    public const float TopBarHeight = 150f;
    public const float BottomMenuHeight = 168f;
    public const float DialogWidth = 880f;
}
