namespace Pellamoor.Service;

/// <summary>
/// The data of the login endpoints and the stored login. Plain value; owned by the login manager once
/// signed in and shared read-write with the screens that change the balance or counters.
/// </summary>
public sealed class LoginResult
{
    /// <summary>Renews the login without the user (sent as "code" with "type" 3). A secret.</summary>
    public string refreshToken = "";

    /// <summary>The access token of every request and of the real-time link. A secret.</summary>
    public string token = "";

    public User? user;
}
