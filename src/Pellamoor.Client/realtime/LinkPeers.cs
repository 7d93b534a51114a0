namespace Pellamoor.Realtime;

/// <summary>
/// What the link calls outside itself. The composition root passes the app's; tests pass their own.
/// </summary>
/// <param name="CheckLogin">Asks whether the current login still works; the callback runs on the main loop.</param>
/// <param name="Opened">Each open of the link, called on the socket's own background work.</param>
/// <param name="Sink">Where routed frames go, called on the socket thread.</param>
/// <param name="Diagnostic">Where the link's diagnostic lines go (the app's log file); null writes them to the console as errors.</param>
/// <param name="StateShown">The socket's state name after each frame, for the native bridge's diagnostic text; main loop.</param>
public sealed record LinkPeers(Action<Action<bool>> CheckLogin, Action Opened, IChatFrameSink Sink, Action<string>? Diagnostic = null, Action<string>? StateShown = null);
