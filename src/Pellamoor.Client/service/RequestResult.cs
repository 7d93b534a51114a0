using System.Text.Json.Nodes;

namespace Pellamoor.Service;

/// <summary>The envelope of every reply of the API server. A plain value; any thread.</summary>
public sealed class RequestResult
{
    /// <summary>Result code: 200 success; 400 and 600 (access token expired) get special handling.</summary>
    public long code;

    /// <summary>The server's message text; some failures show it to the user.</summary>
    public string message = "";

    /// <summary>The payload as a JSON tree (object, array, string or null); its form depends on the endpoint.</summary>
    public JsonNode? data;
}
