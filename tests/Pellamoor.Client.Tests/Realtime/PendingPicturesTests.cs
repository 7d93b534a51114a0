using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>
/// The own pictures not yet sent, kept in the user's folder: what a restart finds (failed, with the
/// picture read back from its kept copy, or said to be lost), what a sent picture leaves behind, and a
/// damaged list. Each run is a new instance over the same folder, as a restart is.
/// </summary>
public sealed class PendingPicturesTests : IDisposable
{
    private const string Own = "1001";
    private readonly string dir = Directory.CreateTempSubdirectory("pellamoor-pending-pictures-").FullName;
    private readonly CapturingConsoleLog log = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private PendingPictures Run() => new(() => dir, () => Own, log);

    private static ChatMsg Picture(string id, string to) =>
        new() { id = id, from = Own, to = to, msgType = (int)ChatMsgType.tempimage, content = "", status = ChatMsgStatus.Sending };

    [Fact]
    public void After_a_restart_an_unsent_picture_shows_failed_and_is_read_back_from_its_kept_copy_until_it_is_sent()
    {
        var jpeg = new byte[] { 0xFF, 0xD8, 1, 2, 3, 0xFF, 0xD9 };
        var first = Run();
        first.SetJpeg(first.Add(Picture("a1", "2002"), 640, 480), jpeg);
        first.Add(Picture("b1", "3003"), 10, 10); // never encoded: nothing to send again

        var second = Run();
        var kept = Assert.Single(second.Of("2002"));
        Assert.Equal(("a1", PendingPictures.InterruptedFailure, ChatMsgStatus.Failed, 640, 480), (kept.Msg.id, kept.Failure, kept.Msg.status, kept.Width, kept.Height));
        Assert.Equal(jpeg, second.BytesOf(kept));
        Assert.Equal(PendingPictures.LostFailure, Assert.Single(second.Of("3003")).Failure);

        // Sent: the picture leaves the list and its copy is removed; the next run finds only the lost one.
        var file = kept.File!;
        second.Complete(kept);
        Assert.False(File.Exists(file));
        Assert.Empty(Run().Of("2002"));
        Assert.Single(Run().Of("3003"));
    }

    [Fact]
    public void A_kept_copy_that_went_missing_is_said_to_be_lost()
    {
        var first = Run();
        var picture = first.Add(Picture("a1", "2002"), 1, 1);
        first.SetJpeg(picture, [1, 2, 3]);
        File.Delete(picture.File!);

        var again = Assert.Single(Run().Of("2002"));
        Assert.Equal((PendingPictures.LostFailure, null), (again.Failure, again.File));
    }

    [Fact]
    public void A_damaged_list_is_set_aside_and_logged_not_written_over()
    {
        var folder = Path.Combine(dir, Own);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, PendingPictures.FileKey + ".dat"), "not an envelope");

        var run = Run();
        Assert.Empty(run.Of("2002"));
        Assert.True(log.Contains("pending pictures: the list of pictures not yet sent could not be read", LogLevel.Error), string.Join("\n", log.Messages));
        run.SetJpeg(run.Add(Picture("a1", "2002"), 1, 1), [1]);
        Assert.Single(Directory.GetFiles(folder, PendingPictures.FileKey + ".dat.corrupt-*"));
    }

    [Fact]
    public void An_unsafe_message_id_keeps_the_picture_in_memory_only()
    {
        var run = Run();
        var picture = run.Add(Picture("../x", "2002"), 1, 1);
        run.SetJpeg(picture, [1, 2]);
        Assert.Null(picture.File);
        Assert.Equal([1, 2], run.BytesOf(picture));
        Assert.True(log.Contains("refused unsafe file name", LogLevel.Error));
    }
}
