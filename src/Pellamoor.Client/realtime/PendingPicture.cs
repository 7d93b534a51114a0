namespace Pellamoor.Realtime;

/// <summary>
/// One own picture not yet sent: its bubble's message (without a URL until the file is stored), the
/// picture's pixel size, its reduced JPEG (in memory, and kept in a file beside the chat cache), how
/// far its upload went, and why it failed. Main loop only.
/// </summary>
public sealed class PendingPicture
{
    internal PendingPicture(ChatMsg msg, int width, int height)
    {
        Msg = msg;
        Width = width;
        Height = height;
    }

    public ChatMsg Msg { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The reduced picture, once encoded; null after a restart until it is read back from <see cref="File"/>.</summary>
    public byte[]? Jpeg { get; internal set; }

    /// <summary>Where the reduced picture is kept, so it survives a restart; null until it is written, or when it is gone.</summary>
    public string? File { get; internal set; }

    /// <summary>The share of the upload sent, 0 to 1.</summary>
    public float Progress { get; internal set; }

    /// <summary>Why the last upload failed; null while it is under way.</summary>
    public string? Failure { get; internal set; }

    public bool IsUploading => Failure is null;
}
