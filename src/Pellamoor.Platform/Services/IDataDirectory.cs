namespace Pellamoor.Platform.Services;

/// <summary>
/// The app's persistent data directory: the chat cache, picture and gift caches, voice copies, the log
/// file and the settings live below it. The directory exists once the service is created. Any thread.
/// </summary>
public interface IDataDirectory
{
    /// <summary>Absolute path of the directory, without a trailing separator.</summary>
    string Path { get; }
}
