namespace Pellamoor.Platform.Services;

/// <summary>The system clipboard: its text, and the picture it holds. Main loop only.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();

    void SetText(string text);

    /// <summary>
    /// The picture on the clipboard, read off the main loop (the desktop asks another program for
    /// it); the task completes on the caller's context and never faults.
    /// </summary>
    Task<ClipboardImage> ReadImageAsync();
}

/// <summary>What a read of the clipboard's picture found.</summary>
public enum ClipboardImageState
{
    /// <summary>A picture, as the encoded bytes the clipboard offered (PNG, or another format the codec reads).</summary>
    Image,

    /// <summary>The clipboard holds no picture.</summary>
    None,

    /// <summary>Pictures cannot be read here; <see cref="ClipboardImage.Reason"/> says why, for the screen.</summary>
    Unavailable,
}

/// <summary>The outcome of <see cref="IClipboard.ReadImageAsync"/>.</summary>
public sealed record ClipboardImage(ClipboardImageState State, byte[]? Bytes = null, string? Reason = null)
{
    public static ClipboardImage None { get; } = new(ClipboardImageState.None);

    public static ClipboardImage Of(byte[] bytes) => new(ClipboardImageState.Image, bytes ?? throw new ArgumentNullException(nameof(bytes)));

    public static ClipboardImage Unavailable(string reason) => new(ClipboardImageState.Unavailable, null, reason);
}
