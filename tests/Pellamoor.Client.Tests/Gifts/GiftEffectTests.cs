/*
 * Checks how a gift's effect video is fetched, stored, played and cleaned up, and that the overlay
 * closes when a step fails. Each test builds its own GiftRig, puts files on its scripted server,
 * loads a catalogue and calls PlayGiftVideo, then runs frames until the fake player, the toasts or
 * the log show the outcome. The catalogue has to be loaded first, because a gift is played by its
 * id. CacheFile gives the path where an effect belongs, so a test can plant a file there or check
 * what was left.
 */
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Gifts;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Gifts;

public sealed class GiftEffectTests
{
    /// <summary>
    /// Starts as an MP4 file does, with a four-byte box length and the type "ftyp". It stands for a
    /// good download, against the HTML text and the three odd bytes used further down.
    /// </summary>
    private static readonly byte[] Video = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3, 4];

    /// <summary>
    /// The name is made from the whole URL, server address included, so callers pass rig.Url(path)
    /// and not the bare path.
    /// </summary>
    private static string CacheFile(GiftRig rig, string url) =>
        Path.Combine(rig.App.Devices.DataDirectory.Path, "gifts", GiftEffectCache.FileName(url));

    [Fact]
    public async Task A_missing_effect_is_downloaded_once_stored_by_the_md5_of_its_url_and_played_from_there()
    {
        await using var rig = new GiftRig(0);
        rig.Files["fx/rose.mp4"] = Video;
        // Two gifts with the same video share one file.
        rig.LoadCatalogue(rig.Gift("1", "玫瑰", 1, "fx/rose.mp4"), rig.Gift("2", "红玫瑰", 2, "fx/rose.mp4"));
        var file = CacheFile(rig, rig.Url("fx/rose.mp4"));

        rig.Gifts.PlayGiftVideo("1");
        // No frame has run since the call, so the overlay and the loading image must come up
        // inside PlayGiftVideo, before the download has ended.
        Assert.True(rig.OverlayShown);
        Assert.True(rig.Gifts.LoadImage!.ActiveSelf);
        rig.App.RunUntil(() => rig.Player.Opened.Count == 1, "the download");

        Assert.Equal(file, rig.Player.Opened[0]);
        Assert.Equal(Video, File.ReadAllBytes(file));
        // An MD5 has 128 bits, written here as 32 upper-case hex digits, and the file keeps the
        // .mp4 ending.
        Assert.Matches("^[0-9A-F]{32}\\.mp4$", Path.GetFileName(file));
        Assert.False(rig.Gifts.LoadImage.ActiveSelf);
        Assert.True(rig.Log.Has(GiftManager.EffectLoadedLog));

        rig.Player.Finish();
        rig.App.Frame();
        Assert.False(rig.OverlayShown);

        rig.Gifts.PlayGiftVideo("2");
        // Again no frame runs in between: a stored effect is opened within the call itself. The
        // request list still holds one entry, so the second gift cost no download.
        Assert.Equal([file, file], rig.Player.Opened);
        Assert.Equal(["fx/rose.mp4"], rig.EffectRequests);
        Assert.True(rig.Log.Has(GiftManager.LocalEffectLog + file));
    }

    [Fact]
    public async Task A_cached_effect_plays_without_a_download()
    {
        await using var rig = new GiftRig(0);
        rig.LoadCatalogue(rig.Gift("1", "玫瑰", 1, "fx/rose.mp4"));
        var file = CacheFile(rig, rig.Url("fx/rose.mp4"));
        // WriteAllBytes does not create folders, and nothing has been stored yet that would have
        // made this one.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Video);

        rig.Gifts.PlayGiftVideo("1");
        rig.App.Frame();

        Assert.Equal([file], rig.Player.Opened);
        Assert.True(rig.Player.IsPlaying);
        Assert.Empty(rig.EffectRequests);
    }

    [Fact]
    public async Task A_failed_download_logs_and_closes_the_effect()
    {
        await using var rig = new GiftRig(0);
        rig.LoadCatalogue(rig.Gift("1", "玫瑰", 1, "fx/gone.mp4"));

        rig.Gifts.PlayGiftVideo("1");
        // The rig's Files has no such path, so the server answers 404. The overlay opens within
        // the call above, so waiting for it to be hidden is waiting for the failure.
        rig.App.RunUntil(() => !rig.OverlayShown, "the effect to close");

        Assert.True(rig.Log.Has(GiftManager.EffectFailedLog));
        Assert.True(rig.Log.Has("pellamoorError:" + GiftManager.EffectFailedLog));
        Assert.Empty(rig.Player.Opened);
        Assert.False(rig.Gifts.LoadImage!.ActiveSelf);
        Assert.False(File.Exists(CacheFile(rig, rig.Url("fx/gone.mp4"))));
    }

    [Fact]
    public async Task An_effect_that_cannot_be_stored_shows_the_toast_and_closes()
    {
        await using var rig = new GiftRig(0);
        rig.Files["fx/rose.mp4"] = Video;
        rig.LoadCatalogue(rig.Gift("1", "玫瑰", 1, "fx/rose.mp4"));
        // A file where the cache folder belongs: nothing can be stored.
        File.WriteAllBytes(Path.Combine(rig.App.Devices.DataDirectory.Path, GiftEffectCache.FolderName), [1]);

        rig.Gifts.PlayGiftVideo("1");
        rig.App.RunUntil(() => rig.App.Toasts.Contains(GiftManager.EffectShowFailedToast), "the toast");

        Assert.False(rig.OverlayShown);
        Assert.Empty(rig.Player.Opened);
        // The request did go out, so the failure comes from storing the file and not from fetching
        // it.
        Assert.Equal(["fx/rose.mp4"], rig.EffectRequests);
    }

    [Fact]
    public async Task A_download_that_is_no_video_is_not_kept_the_toast_shows_and_the_next_tap_fetches_again()
    {
        await using var rig = new GiftRig(0);
        // The server sends this like any other file, so only the content shows that it is no
        // video.
        rig.Files["fx/rose.mp4"] = "<html>not found</html>"u8.ToArray();
        rig.LoadCatalogue(rig.Gift("1", "玫瑰", 1, "fx/rose.mp4"));
        var file = CacheFile(rig, rig.Url("fx/rose.mp4"));

        rig.Gifts.PlayGiftVideo("1");
        rig.App.RunUntil(() => rig.App.Toasts.Contains(GiftManager.EffectShowFailedToast), "the refused effect");

        // The player is asked about the file once and never told to open it: the check comes
        // before playback.
        Assert.Single(rig.Player.Checked);
        Assert.Empty(rig.Player.Opened);
        Assert.False(rig.OverlayShown);
        // GetFiles throws when the folder is missing, so this also shows that the folder was made
        // and that no partial file stayed in it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!));
        Assert.True(rig.Log.Contains("is not a playable video, not kept"));

        rig.Files["fx/rose.mp4"] = Video;
        rig.Gifts.PlayGiftVideo("1");
        rig.App.RunUntil(() => rig.Player.Opened.Count == 1, "the second download");
        Assert.Equal([file], rig.Player.Opened);
        // One request for each tap, since the first answer left nothing to play from.
        Assert.Equal(2, rig.EffectRequests.Count);
    }

    [Fact]
    public async Task A_cached_effect_the_player_cannot_play_is_deleted_so_the_next_tap_fetches_it_again()
    {
        await using var rig = new GiftRig(0);
        rig.Files["fx/rose.mp4"] = Video;
        rig.LoadCatalogue(rig.Gift("1", "玫瑰", 1, "fx/rose.mp4"));
        var file = CacheFile(rig, rig.Url("fx/rose.mp4"));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [9, 9, 9]);

        rig.Gifts.PlayGiftVideo("1");
        // The planted file was opened as it was; its fault only shows when the player reports an
        // error, and that report is what removes the file.
        rig.Player.Fail("invalid data found when processing input");
        rig.App.Frame();

        Assert.False(File.Exists(file));
        rig.Gifts.PlayGiftVideo("1");
        // The broken file was the first one opened, so the fresh download is the second.
        rig.App.RunUntil(() => rig.Player.Opened.Count == 2, "the fresh download");
        Assert.Equal(Video, File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/fx.mp4")]
    [InlineData("fx/relative.mp4")]
    public async Task An_effect_that_is_not_an_http_file_is_never_fetched(string pic)
    {
        await using var rig = new GiftRig(0);
        // Written by hand because rig.Gift puts the server's address in front of the path, which
        // would turn each of these cases into a valid http URL.
        rig.LoadCatalogue($$"""{"id":"1","name":"玫瑰","price":1,"thumbnail":"","pic":"{{pic}}","media":""}""");

        rig.Gifts.PlayGiftVideo("1");
        rig.App.Frame();

        // One frame is enough: the address is refused up front, with a single toast and no request
        // to wait for.
        Assert.Equal([GiftManager.EffectShowFailedToast], rig.App.Toasts);
        Assert.Empty(rig.EffectRequests);
        Assert.Empty(rig.Player.Opened);
        Assert.False(rig.OverlayShown);
    }

    [Fact]
    public async Task A_player_error_goes_to_the_diagnostic_text_and_closes_the_effect()
    {
        await using var rig = new GiftRig(0);
        rig.Files["fx/rose.mp4"] = Video;
        rig.LoadCatalogue(rig.Gift("1", "玫瑰", 1, "fx/rose.mp4"));
        rig.Gifts.PlayGiftVideo("1");
        rig.App.RunUntil(() => rig.Player.Opened.Count == 1, "the download");

        // The video is already open here, so the overlay closes because of the player's error and
        // not because of a failed download.
        rig.Player.Fail("ffmpeg not found");
        rig.App.Frame();

        Assert.Contains("ffmpeg not found", AndroidConnect.Instance!.logText.Value);
        Assert.False(rig.OverlayShown);
    }

    [Fact]
    public async Task The_effect_ends_on_its_last_frame_and_an_unknown_gift_shows_nothing()
    {
        await using var rig = new GiftRig(0);
        rig.Files["fx/rose.mp4"] = Video;
        rig.LoadCatalogue(rig.Gift("1", "玫瑰", 1, "fx/rose.mp4"));

        // Neither an id missing from the catalogue nor null may throw, open the overlay or ask the
        // server for anything.
        rig.Gifts.PlayGiftVideo("404");
        rig.Gifts.PlayGiftVideo(null);
        rig.App.Frame();
        Assert.False(rig.OverlayShown);
        Assert.Empty(rig.EffectRequests);

        rig.Gifts.PlayGiftVideo("1");
        rig.App.RunUntil(() => rig.Player.Opened.Count == 1, "the download");
        // Frames count from 0, so the last of 40 is 39. At 38 the overlay must still be up and at
        // 39 it closes, without the player having reported its end through Finish.
        rig.Player.FrameCount = 40;
        rig.Player.Frame = 38;
        rig.App.Frame();
        Assert.True(rig.OverlayShown);

        rig.Player.Frame = 39;
        rig.App.Frame();
        Assert.False(rig.OverlayShown);
        Assert.False(rig.Player.IsPlaying);
    }
}
