using Pellamoor.Service;

namespace Pellamoor.Gifts;

/// <summary>
/// The gift service. For now only <see cref="Init"/>, which start-up calls after every sign-in and
/// which is reported through <see cref="Called"/>; the catalogue, sending and effects arrive with the
/// conversation work. Main loop only.
/// </summary>
public sealed class GiftManager
{
    public static GiftManager? instence { get; private set; }

    /// <summary>Raised with the operation's name after each call ("Init").</summary>
    public event Action<string>? Called;

    public static GiftManager Create()
    {
        instence = new GiftManager();
        return instence;
    }

    public static void Reset() => instence = null;

    /// <summary>Loads the gift catalogue.</summary>
    public void Init() => Called?.Invoke(nameof(Init));

    /// <summary>The gift of the catalogue with <paramref name="id"/>, or null.</summary>
    public GiftData? GetGiftById(string? id) => null;

    /// <summary>Opens the gift sheet for the chat with <paramref name="chatid"/>.</summary>
    public void OpenGiftPanel(string chatid) => ArgumentNullException.ThrowIfNull(chatid);

    /// <summary>Plays the video effect of the gift with <paramref name="giftid"/>.</summary>
    public void PlayGiftVideo(string? giftid)
    {
    }
}
