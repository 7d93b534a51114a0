namespace Pellamoor.Moments;

/// <summary>Where a list of posts stands: what its footer says.</summary>
public enum FeedState
{
    Idle,
    Loading,

    /// <summary>The last request failed; a tap on the footer tries again.</summary>
    Failed,

    /// <summary>Every post was loaded.</summary>
    End,
}
