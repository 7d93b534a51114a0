using Pellamoor.Realtime;

namespace Pellamoor.Composition;

/// <summary>What the chat link calls outside itself in the app.</summary>
public static class AppLinkPeers
{
    /// <summary>
    /// The login's own-user refresh as the link's login check (false while nobody is signed in), the
    /// store's start on the main loop at each open, the store as the sink of routed frames, the log
    /// file for its diagnostics and the native bridge's text for its state.
    /// </summary>
    public static LinkPeers For(AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var store = services.Store ?? throw new InvalidOperationException("the store is built before the link");
        return new LinkPeers(
            callback =>
            {
                if (services.Login is { } login)
                    login.UpdateMyInfo(callback);
                else
                    callback(false);
            },
            // The open handler runs on the socket's background work; the store starts on the main loop.
            () => services.Loop.Post(store.Init),
            new MessageStoreSink(store),
            Diagnostic: text => services.LogFile.Log(text, true),
            StateShown: state => services.Native.logText.Value = state);
    }
}
