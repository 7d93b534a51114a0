using System.Runtime.InteropServices;
using System.Text;
using Pellamoor.Desktop.Host;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Services;

/// <summary>
/// The system clipboard: its text through SDL (MonoGame has none), which reads text only, and its
/// picture through <see cref="XclipImageReader"/>, on a worker. Main loop only, after the window exists.
/// </summary>
internal sealed unsafe class SdlClipboard(IConsoleLog log, XclipImageReader? images = null) : IClipboard
{
    private readonly XclipImageReader images = images ?? new XclipImageReader(log);

    public Task<ClipboardImage> ReadImageAsync() => Task.Run(images.ReadAsync);

    public string? GetText()
    {
        var text = Sdl.GetClipboardText();
        if (text == IntPtr.Zero)
            return null;
        try
        {
            var value = Marshal.PtrToStringUTF8(text);
            return string.IsNullOrEmpty(value) ? null : value;
        }
        finally
        {
            Sdl.Free(text);
        }
    }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        fixed (byte* utf8 = bytes)
        {
            if (Sdl.SetClipboardText(utf8) != 0)
                log.Warning($"clipboard: cannot set the text: {Sdl.LastError()}");
        }
    }
}
