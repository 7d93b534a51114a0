namespace Pellamoor.Platform.Services;

/// <summary>
/// Handlers of one permission request; each receives the permission name. Exactly one runs, once, on
/// the main loop.
/// </summary>
public sealed class PermissionCallbacks
{
    public Action<string>? PermissionGranted { get; set; }

    public Action<string>? PermissionDenied { get; set; }

    /// <summary>Denied, and the user asked not to be asked again.</summary>
    public Action<string>? PermissionDeniedAndDontAskAgain { get; set; }
}

/// <summary>
/// Run-time permissions by their system names ("android.permission.ACCESS_FINE_LOCATION",
/// "android.permission.POST_NOTIFICATIONS", "android.permission.RECORD_AUDIO"). Main loop only.
/// </summary>
public interface IPermissionService
{
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Asks the user; one of <paramref name="callbacks"/> runs later on the main loop.</summary>
    void RequestUserPermission(string permission, PermissionCallbacks callbacks);
}

/// <summary>The permission names the app asks for.</summary>
public static class Permissions
{
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";
    public const string Microphone = "android.permission.RECORD_AUDIO";
}
