using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// The app's drawn icons, in a 100 × 100 box each, white so an image's colour tints them. Built once;
/// the host rasterizes them at the size they are drawn at. Any thread.
/// </summary>
public static class Icons
{
    private const float Stroke = 8;

    public static readonly VectorIcon Microphone = new VectorIcon("microphone")
        .Box(36, 8, 28, 50, 14)
        .Arc(50, 42, 25, Stroke, 0, 180)
        .Line(50, 67, 50, 82, Stroke)
        .Line(36, 88, 64, 88, Stroke);

    public static readonly VectorIcon Keyboard = BuildKeyboard();

    public static readonly VectorIcon Gift = new VectorIcon("gift")
        .Arc(38, 22, 10, 7)
        .Arc(62, 22, 10, 7)
        .Box(10, 32, 80, 18, 4)
        .Box(16, 54, 68, 36, 4)
        .Erase(e => e.Box(46, 30, 8, 62));

    /// <summary>The sound wave of a voice bubble, opening to the right (the peer's bubbles).</summary>
    public static readonly VectorIcon SoundWaveRight = new VectorIcon("sound wave right")
        .Disc(24, 50, 7)
        .Arc(24, 50, 22, Stroke, -48, 48)
        .Arc(24, 50, 40, Stroke, -45, 45);

    /// <summary>The sound wave opening to the left (one's own bubbles).</summary>
    public static readonly VectorIcon SoundWaveLeft = new VectorIcon("sound wave left")
        .Disc(76, 50, 7)
        .Arc(76, 50, 22, Stroke, 132, 228)
        .Arc(76, 50, 40, Stroke, 135, 225);

    public static readonly VectorIcon Wallet = new VectorIcon("wallet")
        .Line(22, 26, 68, 14, 7)
        .Box(12, 26, 76, 60, 12)
        .Erase(e => e.Box(58, 44, 32, 24, 8))
        .Disc(70, 56, 5);

    public static readonly VectorIcon Edit = new VectorIcon("edit")
        .Polygon(16, 84, 20, 66, 64, 22, 78, 36, 34, 80)
        .Erase(e => e.Line(56, 30, 70, 44, 4))
        .Line(44, 86, 86, 86, 6);

    public static readonly VectorIcon Verified = new VectorIcon("verified")
        .Polygon(50, 8, 84, 20, 82, 54, 50, 92, 18, 54, 16, 20)
        .Erase(e => e.Line(34, 50, 46, 62, 8).Line(46, 62, 67, 38, 8));

    public static readonly VectorIcon AvatarFrame = new VectorIcon("avatar frame")
        .Arc(50, 52, 38, 6)
        .Disc(50, 42, 13)
        .Box(28, 60, 44, 24, 12)
        .Polygon(36, 12, 40, 2, 50, 10, 60, 2, 64, 12);

    public static readonly VectorIcon Moments = new VectorIcon("moments")
        .BoxOutline(10, 16, 80, 68, 12, 7)
        .Polygon(20, 76, 42, 46, 56, 64, 66, 54, 80, 76)
        .Disc(66, 34, 7);

    public static readonly VectorIcon Headset = new VectorIcon("headset")
        .Arc(50, 54, 32, Stroke, 180, 360)
        .Box(12, 50, 18, 30, 7)
        .Box(70, 50, 18, 30, 7)
        .Arc(50, 66, 28, 5, 30, 80)
        .Disc(55, 93, 5);

    public static readonly VectorIcon Settings = BuildGear();

    /// <summary>Two speech bubbles, the chat app's sign-in mark.</summary>
    public static readonly VectorIcon WeChat = new VectorIcon("wechat")
        .Disc(40, 40, 28)
        .Polygon(20, 56, 14, 74, 34, 64)
        .Erase(e => e.Disc(66, 62, 25))
        .Disc(66, 62, 20)
        .Polygon(80, 74, 86, 88, 72, 80)
        .Erase(e => e.Disc(31, 33, 4.5f).Disc(49, 33, 4.5f).Disc(59, 57, 3.5f).Disc(73, 57, 3.5f));

    /// <summary>A penguin, the messenger's sign-in mark.</summary>
    public static readonly VectorIcon Penguin = new VectorIcon("penguin")
        .Box(28, 8, 44, 74, 22)
        .Line(28, 50, 16, 64, 9)
        .Line(72, 50, 84, 64, 9)
        .Erase(e => e.Disc(42, 28, 4.5f).Disc(58, 28, 4.5f).Box(28, 44, 44, 5))
        .Polygon(44, 34, 56, 34, 50, 42)
        .Box(22, 82, 24, 10, 5)
        .Box(54, 82, 24, 10, 5);

    /// <summary>A coin with the currency sign, the payment service's mark.</summary>
    public static readonly VectorIcon Payment = new VectorIcon("payment")
        .Disc(50, 50, 42)
        .Erase(e => e.Line(34, 28, 50, 46, 7).Line(66, 28, 50, 46, 7).Line(50, 46, 50, 76, 7).Line(34, 52, 66, 52, 6).Line(34, 64, 66, 64, 6));

    /// <summary>
    /// Puts <paramref name="icon"/> on a new node <paramref name="name"/> filling <paramref name="parent"/>
    /// inset by <paramref name="inset"/>, tinted <paramref name="colour"/>; it does not take clicks.
    /// </summary>
    public static Image Place(Node parent, string name, VectorIcon icon, Color colour, float inset = 0)
    {
        var image = Ui.Create(name, parent).Fill(inset, inset, inset, inset).AddImage(colour);
        image.Texture = icon;
        image.PreserveAspect = true;
        return image;
    }

    private static VectorIcon BuildKeyboard()
    {
        var icon = new VectorIcon("keyboard").BoxOutline(6, 22, 88, 58, 10, 7);
        foreach (var y in new[] { 34f, 48f })
        {
            for (var k = 0; k < 5; k++)
                icon.Box(18 + k * 14, y, 8, 8, 2);
        }
        return icon.Line(32, 66, 68, 66, 7);
    }

    private static VectorIcon BuildGear()
    {
        var icon = new VectorIcon("settings").Disc(50, 50, 30);
        for (var k = 0; k < 8; k++)
        {
            var (s, c) = MathF.SinCos(k * MathF.Tau / 8);
            icon.Line(50 + c * 26, 50 + s * 26, 50 + c * 38, 50 + s * 38, 14);
        }
        return icon.Erase(e => e.Disc(50, 50, 12));
    }
}
