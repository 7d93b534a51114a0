using Microsoft.Win32.SafeHandles;
using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>What became of a file read with <see cref="ChatFileStore.LoadOrSetAside{T}"/>.</summary>
public enum FileState
{
    Missing,
    Loaded,

    /// <summary>It did not fit its layout or record and was renamed aside.</summary>
    SetAside,

    /// <summary>It could not be read (nor moved aside) and is still in place: it must not be overwritten.</summary>
    Unreadable,
}
