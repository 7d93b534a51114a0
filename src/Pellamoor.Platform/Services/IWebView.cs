namespace Pellamoor.Platform.Services;

/// <summary>
/// The embedded web view: a surface above the UI that shows one page. Events are raised on the main
/// loop. Main loop only.
/// </summary>
public interface IWebView
{
    /// <summary>Loads <paramref name="url"/> (http, https or file) and shows the surface.</summary>
    void Load(string url);

    void Show();

    void Hide();

    /// <summary>Shows the page before the current one, if links led away from it; false when there is none.</summary>
    bool GoBack() => false;

    bool IsShowing { get; }

    /// <summary>Forgets cached pages and cookies.</summary>
    void ClearCache();

    /// <summary>A page started loading (its address).</summary>
    event Action<string>? PageStarted;

    /// <summary>A page finished: status code and address.</summary>
    event Action<int, string>? PageFinished;

    /// <summary>Loading failed: error code and message.</summary>
    event Action<int, string>? PageError;

    /// <summary>A message the page sent to the app.</summary>
    event Action<string>? MessageReceived;
}
