namespace Pellamoor.Discovery;

/// <summary>Which list the fans and focus page shows. The values are the page's list kinds (1 fans, 2 focus).</summary>
public enum FansOrFocusKind
{
    /// <summary>The users who follow the signed-in user ("喜欢我").</summary>
    Fans = 1,

    /// <summary>The users the signed-in user follows ("我喜欢").</summary>
    Focus = 2,
}
