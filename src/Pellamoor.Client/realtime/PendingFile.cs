using System.Buffers;
using Microsoft.Win32.SafeHandles;
using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>One file of a batch save: its key and what writes its UTF-8 text into a buffer.</summary>
public readonly record struct PendingFile(string Key, Action<IBufferWriter<byte>> WriteText);
