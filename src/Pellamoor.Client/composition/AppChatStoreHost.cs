using Pellamoor.Platform.Services;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Composition;

/// <summary>
/// The message store's view of the rest of the app: the signed-in user from the login, the cache
/// directory from the facade, frames out through the link, the cue and the prompts through the
/// devices and the toasts. Each is read when asked for, so the store may be built before them. Main loop only.
/// </summary>
public sealed class AppChatStoreHost(AppServices services) : IChatStoreHost
{
    public User? OwnUser => services.Login?.LoginInfo?.user;

    public string? CachePath => services.Facade?.cachePath;

    public void SendFrame(string json) => services.Link?.SendWebSocketMessage(json);

    public void PlayNewMessageCue() => services.Devices.App.PlayHaptic(HapticPattern.Warning);

    public void ShowRechargePrompt() => services.Toasts?.ShowRechareToast();

    public void ShowNotice(string text) => services.Toasts?.ShowToast(text);
}
