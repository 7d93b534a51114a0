/*
 * Stands in for the app behind ISignInHost, turning each page or state request into a word in
 * Calls so that tests can compare whole sequences.
 */
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Signin.Support;

/// <summary>Records what the login manager asks of the app, in order, as short words.</summary>
internal sealed class RecordingSignInHost : ISignInHost
{
    public List<string> Calls { get; } = [];

    public List<string> NativeDiagnostics { get; } = [];

    public (string Token, string Id)? LastLogin { get; private set; }

    public void Login() => Calls.Add("Login");

    public void MainPage() => Calls.Add("MainPage");

    public void FirstUserInfoSetPage() => Calls.Add("FirstUserInfoSetPage");

    public void OnLoginSussess(string token, string id)
    {
        // Keeps just the latest pair; Calls gets the name without the arguments.
        LastLogin = (token, id);
        Calls.Add("OnLoginSussess");
    }

    public void CloseLink() => Calls.Add("CloseLink");

    /// <summary>
    /// Kept out of Calls, so diagnostics don't disturb the sequences tests compare.
    /// </summary>
    public void AppendNativeDiagnostic(string text) => NativeDiagnostics.Add(text);

    public void ShowOffline(bool offline) => Calls.Add(offline ? "Offline" : "Online");
}
