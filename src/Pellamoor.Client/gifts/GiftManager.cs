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
}
