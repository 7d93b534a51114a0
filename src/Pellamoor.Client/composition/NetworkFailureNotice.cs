using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Composition;

/// <summary>
/// What the user sees of a request that could not reach the service: the toast "网络连接失败！", except
/// while the network banner already says the service is away, when a toast would repeat with every
/// retry. The transport only reports the failure; this is the app's choice of what to show. Main loop only.
/// </summary>
public static class NetworkFailureNotice
{
    public const string Text = "网络连接失败！";

    /// <summary>Shows the toast through <paramref name="toasts"/> for each failed transfer of <paramref name="http"/> while <paramref name="bannerShown"/> is false.</summary>
    public static void Attach(HttpManager http, Toast toasts, Func<bool> bannerShown)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(toasts);
        ArgumentNullException.ThrowIfNull(bannerShown);
        http.TransferFailed += _ =>
        {
            if (!bannerShown())
                toasts.ShowToast(Text);
        };
    }
}
