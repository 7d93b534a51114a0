/*
 * Drives picture loading through its whole path: an element's Load call, the HTTP download, the
 * cache file on disk and the texture kept in memory. InitializeAsync gives a test its own app
 * fixture and scripted server, and a test may swap the server's Script before it loads. Element
 * builds the loader with its Image, and RunUntil then pumps frames until the outcome shows in the
 * texture, the log or the memory cache. CacheFile works out where a download should lie, so that
 * tests can plant, read or delete that file.
 */
using Pellamoor.Client.Tests.Service.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Client.Tests.Images;

public sealed class ImageLoadTests : IAsyncLifetime
{
    private static readonly StbImageCodec Codec = new();
    /// <summary>
    /// Holds back the reply in the slow-load test. That test does not set it itself; DisposeAsync
    /// does, so the waiting script ends with the test and not after its 30 seconds.
    /// </summary>
    private readonly ManualResetEventSlim releaseSlowReplies = new(false);
    private ClientAppFixture app = null!;
    private ScriptedHttpServer server = null!;

    public Task InitializeAsync()
    {
        app = new ClientAppFixture();
        server = new ScriptedHttpServer(_ => CannedReply.Bytes(Png(3, 2, 0xFF0000)));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Set before the server is disposed, because a reply script may still be blocked on it at
        // this point.
        releaseSlowReplies.Set();
        app.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Encodes a picture of one opaque colour, with rgb read as 0xRRGGBB: 0x00FF00 makes each pixel
    /// 0, 255, 0, 255. A 3 by 2 picture takes 3 * 2 * 4 = 24 bytes before encoding. Tests tell
    /// pictures apart by their size, and compare files by encoding the same picture again.
    /// </summary>
    private static byte[] Png(int width, int height, int rgb)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
        return Codec.EncodePng(new RgbaImage(width, height, pixels));
    }

    private string CacheFolder => app.Devices.DataDirectory.File("Image");

    /// <summary>
    /// The ending is .jpg whatever the address or the content says, so the PNGs served here are
    /// stored under .jpg too. The second argument of FileName plays no part for the http addresses
    /// passed in.
    /// </summary>
    private string CacheFile(string url) => Path.Combine(CacheFolder, ImageCacheFolder.FileName(url, "", true) + ".jpg");

    private (ImageLoadBehaviour Loader, Image Image) Element()
    {
        var node = Ui.Create("Avatar", app.App.Interface);
        var image = node.AddImage(Theme.Page);
        return (node.AddComponent<ImageLoadBehaviour>(), image);
    }

    // Runs frames as work arrives from the network, without moving the clock.
    private void RunUntil(Func<bool> done, string what)
    {
        // The limit is real time, since the app's clock stands still here and network work arrives
        // on its own schedule. One frame runs before the first check, so work that is already
        // waiting is taken in without a sleep.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        app.Frame();
        while (!done())
        {
            // WaitForWake sleeps for at most the time left, and a false result counts as a
            // timeout. The condition is tested again after each frame, before the deadline, so a
            // result that arrives late in the last frame still passes.
            if (DateTime.UtcNow > deadline || !app.Loop.WaitForWake(deadline - DateTime.UtcNow))
                throw new TimeoutException("timed out waiting for " + what);
            app.Frame();
        }
    }

    /// <summary>
    /// Matches the start and the end of the message and leaves the cache file's name between them
    /// unchecked. The address must be the full one, because the line break follows it directly.
    /// </summary>
    private bool Warned(string url) =>
        app.Devices.Log.Lines.Any(l => l.Level == LogLevel.Warning &&
            l.Message.StartsWith("Fail loading, invalid format or file not exist? Load Path/Url: " + url + "\nCache Path: " + CacheFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal) &&
            l.Message.EndsWith(".jpg", StringComparison.Ordinal));

    /// <summary>
    /// An http or https address, in either letter case, gives 32 hex digits. Other addresses take
    /// the second argument unchanged as their name, here 1700000000.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/a.jpg", "6C1FD52C961019F29E4AFF02E2387768")]
    [InlineData("HTTPS://Example.com/A.JPG", "FE11653207D02C5E39E63FF8BA297774")]
    [InlineData("ftp://example.com/a.jpg", "1700000000")]
    [InlineData("avatar.png", "1700000000")]
    public void Cache_files_are_named_by_the_digest_of_http_urls_only(string url, string expected)
    {
        Assert.Equal(expected, ImageCacheFolder.FileName(url, "1700000000", cacheAsPerUrl: true));
    }

    [Fact]
    public void A_download_is_shown_stored_as_downloaded_and_a_second_load_comes_from_memory()
    {
        var url = server.BaseUrl + "avatar/1.png";
        var (first, firstImage) = Element();
        first.Load(url);
        RunUntil(() => firstImage.Texture is not null, "the download");

        var shown = Assert.IsType<FakeTexture>(firstImage.Texture);
        Assert.Equal((3, 2), (shown.Width, shown.Height));
        // The file must hold the server's bytes untouched, which can be compared because encoding
        // the same pixels again gives the same PNG.
        Assert.Equal(Png(3, 2, 0xFF0000), File.ReadAllBytes(CacheFile(url)));
        Assert.Equal(url, first.m_ImageUrl);
        Assert.Equal("Image", first.m_FolderName);

        // Neither the network nor the file is touched again: the file is gone and the picture still appears at once.
        File.Delete(CacheFile(url));
        var (second, secondImage) = Element();
        second.Load(url);
        // Checked straight after Load, with no frame in between, so a memory hit has to set the
        // texture within the call. Both elements share one texture object.
        Assert.Same(shown, secondImage.Texture);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_picture_downloaded_in_an_earlier_run_is_read_from_its_cache_file_without_a_request()
    {
        var url = server.BaseUrl + "photo/7.png";
        Directory.CreateDirectory(CacheFolder);
        // The planted picture is 5 by 4 while the server would answer with 3 by 2, so the size
        // shows which source was used.
        File.WriteAllBytes(CacheFile(url), Png(5, 4, 0x00FF00));

        var (loader, image) = Element();
        loader.Load(url);
        RunUntil(() => image.Texture is not null, "the cache file");

        Assert.Equal((5, 4), (image.Texture!.Width, image.Texture.Height));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void The_101st_cached_file_trims_the_oldest_and_only_pictures_are_counted()
    {
        Directory.CreateDirectory(CacheFolder);
        var start = DateTime.UtcNow.AddDays(-10);
        for (var i = 0; i < 100; i++)
        {
            // File i is dated i minutes after the start, which makes old000 the oldest picture and
            // the coming download the newest. The upper-case ending checks that .JPG files count
            // as pictures.
            var path = Path.Combine(CacheFolder, $"old{i:D3}.JPG");
            File.WriteAllBytes(path, [1]);
            File.SetLastWriteTimeUtc(path, start.AddMinutes(i));
        }

        // A day older than the oldest picture: a trim that looked at every file would delete this
        // one first and leave old000 in place.
        var note = Path.Combine(CacheFolder, "note.txt");
        File.WriteAllText(note, "not a picture");
        File.SetLastWriteTimeUtc(note, start.AddDays(-1));

        var url = server.BaseUrl + "avatar/new.png";
        var (loader, image) = Element();
        loader.Load(url);
        RunUntil(() => image.Texture is not null, "the download");

        Assert.False(File.Exists(Path.Combine(CacheFolder, "old000.JPG")));
        Assert.True(File.Exists(Path.Combine(CacheFolder, "old001.JPG")));
        Assert.True(File.Exists(CacheFile(url)));
        Assert.True(File.Exists(note));
        // 100 old files plus the download minus the trimmed one leaves 100. Matching ignores case
        // so that .JPG and .jpg are both counted on any file system.
        Assert.Equal(100, Directory.GetFiles(CacheFolder, "*.jpg", new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive }).Length);
    }

    [Fact]
    public async Task A_load_slower_than_ten_seconds_fails_with_the_warning_and_leaves_the_element_as_it_was()
    {
        server.Script = _ =>
        {
            releaseSlowReplies.Wait(TimeSpan.FromSeconds(30));
            return CannedReply.Bytes(Png(3, 2, 0x0000FF));
        };
        var before = new FakeTexture(new RgbaImage(1, 1, [9, 9, 9, 255]));
        var url = server.BaseUrl + "slow.png";
        var (loader, image) = Element();
        loader.SetTexture(before);
        loader.Load(url);
        // The request must have reached the server before the clock moves, so that the time limit
        // runs out on a download under way.
        await server.NextRequest();

        // 9.9 seconds stay below the limit and 9.9 + 0.2 = 10.1 pass it, all on the app's clock
        // without a real wait.
        app.Advance(9.9);
        Assert.False(Warned(url));
        app.Advance(0.2);

        Assert.True(Warned(url));
        Assert.Same(before, image.Texture);
        Assert.Null(loader.imageLoader);
        Assert.False(File.Exists(CacheFile(url)));
    }

    public static TheoryData<string, byte[], bool, string> Refused => new()
    {
        // Reply body, whether its file is kept, and the log line that says why nothing is shown.
        { "animated.gif", "GIF89a\u0001\u0000\u0001\u0000\u0000\u0000\u0000;"u8.ToArray(), true, "GIF" },
        { "broken.png", "<html>not a picture</html>"u8.ToArray(), false, "does not decode" },
        { "huge.png", new byte[5000], false, "image download refused:" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Gifs_are_stored_but_not_shown_and_undecodable_or_oversized_downloads_are_not_stored(string name, byte[] body, bool stored, string reason)
    {
        // Only the 5000 byte body exceeds this limit. Its zeros would not decode either, so the
        // expected log text is what proves that the size was the reason.
        ImageLoaderServices.Current!.MaxDownloadBytes = 4096;
        server.Script = _ => CannedReply.Bytes(body);
        var url = server.BaseUrl + name;
        var (loader, image) = Element();
        loader.Load(url);
        // Waits for the warning because no texture will ever appear; all three cases end in it,
        // the stored GIF included.
        RunUntil(() => Warned(url), "the failed load");

        Assert.Null(image.Texture);
        Assert.Equal(stored, File.Exists(CacheFile(url)));
        Assert.True(app.Devices.Log.Contains(reason), string.Join("\n", app.Devices.Log.Messages));
        Assert.Null(AssetCacheManager.Instance.GetTextureFormCache(url));
    }

    [Fact]
    public void An_element_reused_before_its_first_load_completes_shows_the_latest_address_and_caches_both()
    {
        var gate = new ManualResetEventSlim(false);
        server.Script = request =>
        {
            // Holds only the first picture, so the second can overtake it. RunUntil leaves the
            // app's clock alone, so the held load does not reach its ten second limit meanwhile.
            if (request.Target.Contains("first", StringComparison.Ordinal))
                gate.Wait(TimeSpan.FromSeconds(10));
            return CannedReply.Bytes(request.Target.Contains("first", StringComparison.Ordinal) ? Png(2, 2, 0xFF0000) : Png(4, 4, 0x00FF00));
        };
        var (loader, image) = Element();
        loader.Load(server.BaseUrl + "first.png");
        loader.Load(server.BaseUrl + "second.png");
        RunUntil(() => image.Texture is { Width: 4 }, "the second picture");
        gate.Set();
        // The memory cache is the place to watch, as the late picture must not show on the
        // element.
        RunUntil(() => AssetCacheManager.Instance.GetTextureFormCache(server.BaseUrl + "first.png") is not null, "the first picture");

        // The late first picture belongs to what the element showed before: it stays off screen.
        Assert.Equal(4, image.Texture!.Width);
        Assert.Equal(server.BaseUrl + "second.png", loader.m_ImageUrl);
        Assert.Equal(4, AssetCacheManager.Instance.GetTextureFormCache(server.BaseUrl + "second.png")!.Width);
    }

    [Fact]
    public void An_empty_address_clears_the_picture_the_element_showed_for_someone_else()
    {
        server.Script = _ => CannedReply.Bytes(Png(4, 4, 0x00FF00));
        var (loader, image) = Element();
        loader.Load(server.BaseUrl + "other.png");
        RunUntil(() => image.Texture is not null, "the other user's picture");

        loader.Load("");

        // No frame runs after Load, so the picture has to go within the call itself.
        Assert.Null(image.Texture);
        Assert.Equal("", loader.m_ImageUrl);
    }
}
