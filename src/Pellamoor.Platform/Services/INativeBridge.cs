namespace Pellamoor.Platform.Services;

/// <summary>A native method call failed (method or activity missing, or the method threw).</summary>
public sealed class NativeCallException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Calls into the app's native layer: named methods on the current activity with string arguments,
/// and text messages from the native layer addressed to a named object and method, delivered on the
/// main loop. Main loop only.
/// </summary>
public interface INativeBridge
{
    /// <summary>Calls <paramref name="method"/> with no result. Throws <see cref="NativeCallException"/>.</summary>
    void Call(string method, params string[] args);

    /// <summary>Calls <paramref name="method"/> and returns its result. Throws <see cref="NativeCallException"/>.</summary>
    T Call<T>(string method, params string[] args);

    /// <summary>
    /// Receives the messages sent to the object <paramref name="objectName"/>: the handler gets the
    /// method name and the text. Dispose the result to stop receiving. One receiver per name.
    /// </summary>
    IDisposable RegisterObject(string objectName, Action<string, string> onMessage);
}
