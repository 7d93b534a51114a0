namespace Pellamoor.Realtime;

/// <summary>One picture of <see cref="PendingPicturesRecord"/>: its message and its pixel size.</summary>
public sealed class PendingPictureEntry
{
    public ChatMsg? msg;
    public int width;
    public int height;
}
