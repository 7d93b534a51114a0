namespace Pellamoor.Moments;

/// <summary>Which posts a list shows.</summary>
public enum MomentFeed
{
    /// <summary>推荐: everyone's, newest first.</summary>
    Recommended = 0,

    /// <summary>同城: posts made in the user's located city.</summary>
    SameCity = 1,
}
