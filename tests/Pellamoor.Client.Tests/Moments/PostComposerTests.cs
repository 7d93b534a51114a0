/*
 * Follows one picture through the composer while its upload is under way and after it is done.
 * DialogRig scripts the service, and holding the answer keeps the upload in the state where all
 * bytes are sent but no address has come back. The test checks the cell, its ring and the publish
 * button there, then releases the answer and checks them again.
 */
using Pellamoor.Client.Tests.Conversation;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Moments;
using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Moments;

/// <summary>The composer's pictures on their way, against a scripted service that holds the upload's answer.</summary>
public sealed class PostComposerTests : IDisposable
{
    private const string PicturePath = RequestManager.UploadFileUrl + "/2";
    private readonly string dir = Directory.CreateTempSubdirectory("pellamoor-composer-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public async Task A_picture_on_its_way_takes_its_cell_with_a_ring_that_fills_then_shows_once_uploaded()
    {
        await using var rig = new DialogRig();
        var answer = rig.Api.Answer(PicturePath, """{"url":"http://127.0.0.1:1/files/0123456789abcdef0123456789abcdef.jpg"}""");
        // Held before the picture is chosen, as the answer could otherwise arrive before the ring
        // is looked at.
        answer.Hold();
        var composer = (PostComposerPanel)rig.App.Panels.OpenPanel(PanelName.PostComposerPage)!;
        composer.Show(null);
        rig.App.Frame();

        rig.App.Click("**/addPictureBtn");
        rig.App.Devices.Gallery.Respond(Picture());
        // The pattern matches exactly one upload under way, with its progress at full.
        rig.App.RunUntil(() => composer.UploadProgress is [1f], "the whole picture sent, the answer held");
        var cell = composer.Cells[0];
        Assert.Equal((true, true, false, 1f), (cell.Node.IsVisible, cell.Ring.Node.IsVisible, cell.Remove.Node.IsVisible, cell.Ring.FillAmount));
        Assert.False(composer.publishBtn.Interactable);

        answer.Release();
        rig.App.RunUntil(() => composer.Pictures.Count == 1, "the uploaded picture");
        Assert.Equal((true, false, true), (cell.Node.IsVisible, cell.Ring.Node.IsVisible, cell.Remove.Node.IsVisible));
        // A finished upload leaves UploadProgress and joins Pictures, while the same cell goes on
        // showing it. The picture alone, without text, makes the post publishable.
        Assert.Empty(composer.UploadProgress);
        Assert.True(composer.publishBtn.Interactable);
    }

    // Noise, so the reduced picture is sent in many pieces.
    private string Picture()
    {
        var path = Path.Combine(dir, "noise.png");
        var pixels = new byte[400 * 300 * 4];
        // The fixed seed gives the same 400 * 300 * 4 = 480,000 bytes on each run.
        new Random(9).NextBytes(pixels);
        File.WriteAllBytes(path, new StbImageCodec().EncodePng(new RgbaImage(400, 300, pixels)));
        return path;
    }
}
