namespace Pellamoor.Realtime;

/// <summary>The file of the pending pictures: each message with its picture's size (the picture itself is a file named after the message). Fields by their exact names.</summary>
public sealed class PendingPicturesRecord
{
    public List<PendingPictureEntry>? pictures;
}
