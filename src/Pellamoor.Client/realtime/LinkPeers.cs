using Pellamoor.Platform.Services;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Realtime;

/// <summary>
/// What the link calls outside itself. The composition root passes <see cref="Production"/>; tests
/// pass their own.
/// </summary>
/// <param name="CheckLogin">Asks whether the current login still works; the callback runs on the main loop.</param>
/// <param name="Opened">Each open of the link, called on the socket's own background work.</param>
/// <param name="Sink">Where routed frames go, called on the socket thread.</param>
public sealed record LinkPeers(Action<Action<bool>> CheckLogin, Action Opened, IChatFrameSink Sink)
{
    /// <summary>The login manager's own-user refresh, the facade's open step and the message store.</summary>
    public static LinkPeers Production { get; } = new(
        callback =>
        {
            if (LoginManager.Current is { } login)
                login.UpdateMyInfo(callback);
            else
                callback(false);
        },
        () => HomeFacade.instence?.OnWebSocketLoginSuccess(),
        MessageStoreSink.Instance);
}
