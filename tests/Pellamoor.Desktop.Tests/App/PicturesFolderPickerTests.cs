/*
 * Tests the desktop picture chooser against real files in a temporary folder, with fake textures,
 * a captured log and a main loop that runs only when a test turns it. A test writes files with
 * Picture, opens the sheet with PickImage, then calls Frame or RunUntil so that the loop's work
 * and the layout are done before nodes are read or tapped. Answers land in picked; xUnit builds a
 * new instance for each test case, so the list, folder and canvas start fresh. Two tests call
 * CentreSquare and Pictures directly, without opening the sheet.
 */
using Pellamoor.Desktop.App;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;

namespace Pellamoor.Desktop.Tests.App;

public sealed class PicturesFolderPickerTests : IDisposable
{
    private static readonly StbImageCodec Codec = new();
    private readonly string folder = Directory.CreateTempSubdirectory("pellamoor-pictures-").FullName;
    private readonly CapturingConsoleLog log = new();
    private readonly FakeTextureFactory textures = new();
    private readonly MainLoop loop = new(new ManualClock());
    private readonly UiRoot ui = new(FixedAdvanceFontMetrics.Instance);
    private readonly PicturesFolderPicker picker;
    private readonly List<string?> picked = new();

    public PicturesFolderPickerTests()
    {
        picker = new PicturesFolderPicker(folder, Codec, textures, loop, log);
        picker.AttachTo(ui.Canvas);
    }

    public void Dispose()
    {
        loop.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Fills a picture with 180 in every RGBA byte, so 40 by 30 takes 4800 bytes. A broken one
    /// keeps its name and time but holds plain text, and its size never reaches the file.
    /// </summary>
    private string Picture(string name, int width, int height, DateTime written, bool broken = false)
    {
        var path = Path.Combine(folder, name);
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)180);
        File.WriteAllBytes(path, broken ? "not a picture"u8.ToArray() : Codec.EncodePng(new RgbaImage(width, height, pixels)));
        // Set after the write, because writing stamps the file with the current time and would
        // lose the order the tests depend on.
        File.SetLastWriteTimeUtc(path, written);
        return path;
    }

    /// <summary>
    /// The loop goes first so that what it delivers can change the nodes before the UI updates;
    /// layout comes last so that a following tap finds the tiles in place.
    /// </summary>
    private void Frame()
    {
        loop.RunFrame();
        ui.Update(0);
        ui.ForceLayout();
    }

    private void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        Frame();
        while (!done())
        {
            // Waits for the loop to be woken, for at most the time left, so a thumbnail that never
            // comes fails the test instead of hanging it.
            Assert.True(DateTime.UtcNow < deadline && loop.WaitForWake(deadline - DateTime.UtcNow), "timed out waiting for the thumbnails");
            Frame();
        }
    }

    /// <summary>
    /// Leaves out hidden children, so an index counts visible tiles in child order.
    /// </summary>
    private List<Node> Tiles() =>
        ui.Canvas.Find("GalleryPicker/Viewport/Content")!.Children.Where(c => c.IsVisible).ToList();

    [Fact]
    public void Pictures_of_the_folder_are_offered_newest_first_with_thumbnails_and_a_tap_picks_one()
    {
        // One base time for the three files: broken.jpg at now, newer.PNG an hour before and
        // older.png two hours before, so they must become tiles 0, 1 and 2.
        var now = DateTime.UtcNow;
        var older = Picture("older.png", 1200, 600, now.AddHours(-2));
        Picture("newer.PNG", 40, 30, now.AddHours(-1));
        Picture("broken.jpg", 1, 1, now, broken: true);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not offered");

        picker.PickImage(picked.Add, "", "image/*");
        // Two textures for three pictures, as the broken file yields none.
        RunUntil(() => textures.Created.Count == 2);

        Assert.True(ui.Canvas.Find("GalleryPicker")!.IsVisible);
        var tiles = Tiles();
        Assert.Equal(3, tiles.Count);
        // The broken file keeps its name in place of a thumbnail; the others show their middle square,
        // the big one shrunk for its tile.
        Assert.Equal("broken.jpg", tiles[0].Find("name")!.GetComponent<Text>()!.Value);
        Assert.True(tiles[0].Find("name")!.IsVisible);
        // 1200 by 600 is cut to 600 by 600 and shrunk to 256; 40 by 30 is cut to 30 by 30 and not
        // enlarged. Sorting keeps the check free of the order in which thumbnails were finished.
        Assert.Equal([(30, 30), (256, 256)], textures.Created.Select(t => (t.Width, t.Height)).Order());

        ui.Tap(tiles[2]);
        Frame();

        Assert.Equal([older], picked);
        Assert.False(ui.Canvas.Find("GalleryPicker")!.IsVisible);
        Assert.All(textures.Created, t => Assert.True(t.IsDisposed));
    }

    [Fact]
    public void The_middle_square_of_a_picture_is_its_thumbnail()
    {
        // 3 × 2: columns 0, 1, 2 with the values 10, 20, 30 in every channel.
        var pixels = new byte[3 * 2 * 4];
        // Pixel i starts at byte i * 4 and lies in column i % 3, so pixel 4 is row 1, column 1 and
        // gets 20.
        for (var i = 0; i < 6; i++)
            Array.Fill(pixels, (byte)(10 + 10 * (i % 3)), i * 4, 4);

        // The side is the shorter edge, 2, which leaves one spare column; the expected bytes keep
        // columns 0 and 1, so the odd column is dropped on the right.
        var square = PicturesFolderPicker.CentreSquare(new RgbaImage(3, 2, pixels));

        Assert.Equal((2, 2), (square.Width, square.Height));
        Assert.Equal(new byte[] { 10, 10, 10, 10, 20, 20, 20, 20, 10, 10, 10, 10, 20, 20, 20, 20 }, square.Pixels);
    }

    [Theory]
    [InlineData("image/png", new[] { "a.png" })]
    [InlineData("image/jpeg", new[] { "b.jpeg", "c.JPG" })]
    [InlineData("image/*", new[] { "a.png", "b.jpeg", "c.JPG", "d.gif", "e.bmp" })]
    public void The_mime_filter_chooses_the_files_offered(string filter, string[] expected)
    {
        // One byte is no valid image, so the choice must rest on the name; f.txt and the
        // extensionless g match no filter here.
        foreach (var name in new[] { "a.png", "b.jpeg", "c.JPG", "d.gif", "e.bmp", "f.txt", "g" })
            File.WriteAllBytes(Path.Combine(folder, name), [1]);

        Assert.Equal(expected.Order(), picker.Pictures(filter).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_or_the_back_key_answers_null_once_and_a_missing_folder_says_so(bool backKey)
    {
        // This second picker shares the canvas with the fixture's own, so its nodes are looked up
        // by visibility rather than by a fixed path.
        var missing = new PicturesFolderPicker(Path.Combine(folder, "nope"), Codec, textures, loop, log);
        missing.AttachTo(ui.Canvas);
        var appSawBack = false;
        ui.AddBackHandler(missing.OnBackKey);
        ui.BackKeyReleased += () => appSawBack = true;

        missing.PickImage(picked.Add, "选择图片", "image/*");
        Frame();

        Assert.True(ui.Canvas.FindVisible("**/empty") is not null);
        Assert.True(log.Contains("does not exist", LogLevel.Warning));
        if (backKey)
            ui.PressKey(Key.Escape);
        else
            ui.Tap(ui.Canvas.FindVisible("**/cancelBtn")!);
        Frame();
        Assert.Equal([null], picked);
        Assert.Null(ui.Canvas.FindVisible("**/cancelBtn"));
        // While the sheet is open its handler consumes the key, so the app's event must stay
        // silent.
        Assert.False(appSawBack);

        // With the sheet closed, the back key is the app's again.
        ui.PressKey(Key.Escape);
        Assert.True(appSawBack);
        Assert.Equal([null], picked);
    }

    [Fact]
    public void A_second_pick_while_the_sheet_is_open_cancels_the_first()
    {
        Picture("one.png", 4, 4, DateTime.UtcNow);
        var first = new List<string?>();

        picker.PickImage(first.Add, "", "image/*");
        // Called before any frame has run: the first callback must still get its null, and the
        // later tap must reach the second callback alone.
        picker.PickImage(picked.Add, "", "image/*");
        Frame();
        ui.Tap(Tiles()[0]);
        Frame();

        Assert.Equal([null], first);
        Assert.Equal([Path.Combine(folder, "one.png")], picked);
    }
}
