using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>The iOS side: nothing, the app ships for Android and the desktop.</summary>
public sealed class IosNotifications
{
}
