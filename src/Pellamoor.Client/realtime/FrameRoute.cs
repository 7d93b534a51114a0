using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>What one routed frame came to.</summary>
public enum FrameRoute
{
    /// <summary>Messages or a send status were handed over (possibly none, for an empty offline batch).</summary>
    Handled,

    /// <summary>A command the client does not act on (keep-alive, a "code" frame other than 12 and 20, …).</summary>
    Ignored,

    /// <summary>A presence notice about the link's own user: the link connects again.</summary>
    ReconnectAgain,

    /// <summary>The frame could not be read; what was handed over before the failure stays handed over.</summary>
    Failed,
}
