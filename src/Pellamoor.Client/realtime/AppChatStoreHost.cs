/*
 * Passes the chat store's requests on to the app's managers, looking each one up at the moment of
 * the call instead of keeping it. When a manager is absent, reads give null and actions do
 * nothing.
 */
using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Realtime;

/// <summary>The app's managers behind <see cref="IChatStoreHost"/>. Main loop only.</summary>
public sealed class AppChatStoreHost(IAppControl? app) : IChatStoreHost
{
    public User? OwnUser => LoginManager.Current?.LoginInfo?.user;

    public string? CachePath => HomeFacade.instence?.cachePath;

    public void SendFrame(string json) => WebSocketManager.instence?.SendWebSocketMessage(json);

    public void PlayNewMessageCue() => app?.PlayHaptic(HapticPattern.Warning);

    public void ShowRechargePrompt() => Toast.Instance?.ShowRechareToast();

    public void ShowNotice(string text) => Toast.Instance?.ShowToast(text);
}
