using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Utilities;

/// <summary>
/// Run-time permissions the app asks for. Only the latest request is kept: a second request before
/// the first is answered replaces the stored callback, so both answers run the second one. The
/// caller learns that the question was answered, not the answer — it asks <see cref="HasGPSPermission"/>
/// again when it needs to know. Main loop only.
/// </summary>
public sealed class PermissionManager
{
    public const string permission_location = Permissions.FineLocation;
    public const string permission_notifications = Permissions.PostNotifications;
    public const string permission_microphone = Permissions.Microphone;

    private readonly IPermissionService permissions;
    private readonly Action<string>? setDiagnosticText;

    private PermissionManager(IPermissionService permissions, Action<string>? setDiagnosticText)
    {
        this.permissions = permissions;
        this.setDiagnosticText = setDiagnosticText;
    }

    public static PermissionManager? instence { get => AppScope.Find<PermissionManager>(); private set => AppScope.Put(value); }

    /// <summary>The completion action of the latest request.</summary>
    public Action? callback { get; private set; }

    /// <summary>The handlers given to the system for the latest request.</summary>
    public PermissionCallbacks? m_PermissionCallbacks { get; private set; }

    /// <param name="permissions">The platform's permission service.</param>
    /// <param name="setDiagnosticText">Sets the native bridge's on-screen diagnostic text, when there is one.</param>
    public static PermissionManager Init(IPermissionService permissions, Action<string>? setDiagnosticText = null)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        instence = new PermissionManager(permissions, setDiagnosticText);
        return instence;
    }

    public static void Reset() => instence = null;

    public void RequestFindLocation(Action? callback) => Request(permission_location, callback);

    public void RequestNotifications(Action? callback) => Request(permission_notifications, callback);

    public void RequestMicrophone(Action? callback) => Request(permission_microphone, callback);

    public bool HasMicrophonePermission() => permissions.HasUserAuthorizedPermission(permission_microphone);

    public bool HasGPSPermission() => permissions.HasUserAuthorizedPermission(permission_location);

    public bool HasNotificaPermission() => permissions.HasUserAuthorizedPermission(permission_notifications);

    private void Request(string permission, Action? callback)
    {
        this.callback = callback;
        setDiagnosticText?.Invoke("获取权限开始:" + permission);

        // Every answer runs the callback stored at the time of the answer, not the one of this request.
        m_PermissionCallbacks = new PermissionCallbacks
        {
            PermissionGranted = _ => this.callback?.Invoke(),
            PermissionDenied = _ => this.callback?.Invoke(),
            PermissionDeniedAndDontAskAgain = _ => this.callback?.Invoke(),
        };
        if (!permissions.HasUserAuthorizedPermission(permission))
            permissions.RequestUserPermission(permission, m_PermissionCallbacks);
        else
            callback?.Invoke();
    }
}
