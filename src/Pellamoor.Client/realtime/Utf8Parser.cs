using Microsoft.Win32.SafeHandles;
using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>Makes a value of the UTF-8 text of a file; the text lives only during the call.</summary>
public delegate T Utf8Parser<out T>(ReadOnlySpan<byte> utf8);
