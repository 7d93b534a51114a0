namespace Pellamoor.Signin;

/// <summary>
/// What the login manager asks of the rest of the app: the pages it opens, the post-login steps, the
/// real-time link it closes and the native bridge's diagnostic text. The composition root passes the
/// facade's implementation; tests pass a recorder. Main loop only.
/// </summary>
public interface ISignInHost
{
    /// <summary>Opens the sign-in page.</summary>
    void Login();

    /// <summary>Opens the main page with the bottom menu.</summary>
    void MainPage();

    /// <summary>Opens the first-profile page.</summary>
    void FirstUserInfoSetPage();

    /// <summary>The facade's steps after every successful login.</summary>
    void OnLoginSussess(string token, string id);

    /// <summary>Closes the real-time link.</summary>
    void CloseLink();

    /// <summary>Appends a line to the native bridge's on-screen diagnostic text.</summary>
    void AppendNativeDiagnostic(string text);

    /// <summary>
    /// The service could not be reached at start (true: the app works on its stored state and shows
    /// the quiet banner "网络连接失败，正在重试…") or can be again (false: the banner goes and the page
    /// on display reloads).
    /// </summary>
    void ShowOffline(bool offline);
}
