using System.Runtime.InteropServices;
using Pellamoor.Desktop.Audio;
using Pellamoor.Platform.Testing;

namespace Pellamoor.Desktop.Tests.Audio;

/// <summary>
/// The sound system opened on a silent device, once per test run. It reads ALSOFT_DRIVERS from the
/// process's own environment when it opens, so the variable is set there (not only in .NET's copy).
/// </summary>
internal static partial class SilentSoundDevice
{
    private static readonly Lazy<AudioOutput> Output = new(() =>
    {
        _ = SetEnvironment("ALSOFT_DRIVERS", "null", 1);
        return AudioOutput.Start(new CapturingConsoleLog());
    });

    public static async Task<AudioOutput> OpenAsync()
    {
        await Output.Value.Opened;
        return Output.Value;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);
}
