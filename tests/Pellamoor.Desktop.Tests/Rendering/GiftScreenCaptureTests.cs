/*
 * Signs a client in to an embedded local service, captures the gift sheet and one playing effect,
 * and judges both frames by their pixels. InitializeAsync starts the service, the test hands
 * Capture to the GPU session's thread, and DisposeAsync stops the service and clears up. Within
 * Capture, waiting goes through Step, which moves a manual clock by a sixtieth of a second per
 * frame, while deadlines run on real time because the service and ffmpeg do too.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Graphics;
using Pellamoor.Desktop.Fonts;
using Pellamoor.Desktop.Rendering;
using Pellamoor.Desktop.Tests.Window;
using Pellamoor.Desktop.Video;
using Pellamoor.Gifts;
using Pellamoor.LocalService.Hosting;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Signin;
using Pellamoor.Utilities;

namespace Pellamoor.Desktop.Tests.Rendering;

/// <summary>
/// The gift sheet and a gift's effect, drawn on the GPU as the window draws them: the client runs on
/// fake devices except the textures, the fonts and the video player, against the embedded local
/// service with its demo catalogue (thumbnails and effects made by ffmpeg). The sheet is opened the
/// way the composer's gift button opens it. The frames are saved as PNG in a temporary folder, kept
/// with PELLAMOOR_KEEP_SHOTS=1.
/// </summary>
[Collection("gpu")]
public sealed class GiftScreenCaptureTests(GpuSession gpu) : IAsyncLifetime
{
    /// <summary>
    /// Half the 1080 by 1920 canvas each way, so a canvas position is divided by 2 to find its
    /// pixel.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// Holds the service's data directory as well as the pictures.
    /// </summary>
    private readonly string shots = Directory.CreateTempSubdirectory("pellamoor-gift-shots-").FullName;
    private RunningService? service;

    public async Task InitializeAsync()
    {
        // The salt and the quick-login phone appear again in Capture's ClientConfig; change them
        // together.
        service = await LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            DataDir = Path.Combine(shots, "service"),
            Salt = "CaptureSalt-0123456789abcde",
            LogLevel = LogLevel.Warning,
            QuickLoginPhones = ["13800000000"],
        });
    }

    public async Task DisposeAsync()
    {
        // The service stops before the folder with its data is deleted.
        if (service is not null)
            await service.DisposeAsync();
        if (Environment.GetEnvironmentVariable("PELLAMOOR_KEEP_SHOTS") != "1")
            Directory.Delete(shots, recursive: true);
    }

    [XvfbFact]
    public void The_gift_sheet_and_an_effect_are_drawn_full_screen()
    {
        // Capture returns plain byte arrays and a rectangle, so the checks below run on the test's
        // thread without the device.
        var (sheet, effect, cell) = gpu.Run(Capture);

        // Above the sheet the page is dimmed; the card at the bottom is white; the first gift's card
        // carries the selection tint.
        Assert.True(Brightness(sheet, Width / 2, 60) < 200, "the page above the sheet is dimmed");
        Assert.True(Brightness(sheet, 20, Height - 20) > 245, "the sheet's card is white");
        // The cell is in canvas units. The probe sits 40 units in from its left and bottom edges,
        // then is halved to pixels: a cell at X 60 is probed at column 50.
        var (r, g, b) = Pixel(sheet, (int)((cell.X + 40) / 2), (int)((cell.Bottom - 40) / 2));
        Assert.True(r > g && g > b && r > 240, $"the selected gift is tinted, got {r},{g},{b}");
        // The effect covers the screen with the video's picture.
        Assert.True(Colours(effect) > 500, "the effect frame shows a picture");
        Assert.True(File.Exists(Path.Combine(shots, "gift-sheet.png")));
        Assert.True(File.Exists(Path.Combine(shots, "gift-effect.png")));
    }

    private (byte[] Sheet, byte[] Effect, Platform.Rendering.RectF FirstCell) Capture(GraphicsDevice device)
    {
        var fonts = new FontLocator(new SystemFontProbe()).Locate(null);
        if (!fonts.Ok)
            throw new InvalidOperationException("no fonts on this machine");
        using var chain = FontChain.Load(fonts.Paths);
        using var drawList = new GpuDrawList(device, chain);
        var viewport = new CanvasViewport(Width, Height);
        var textures = new DesktopTextureFactory(device);
        var clock = new ManualClock();
        using var loop = new MainLoop(clock);
        // Text is measured with the same font chain and scale that it is drawn with, so layout
        // matches the glyphs.
        var ui = new UiRoot(new ChainFontMetrics(chain, () => viewport.Scale));
        using var devices = new FakeDevices();
        // Stored before Start, since nobody is here to agree to the first-open tip.
        devices.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1");
        // Granted beforehand, so no location prompt covers the sheet.
        devices.Permissions.Grant(PermissionManager.permission_location);
        using var video = new FfmpegVideoPlayer(loop, textures, devices.Log);
        var config = new ClientConfig
        {
            ServerUrl = service!.BaseUrl,
            ChatUrl = service.ChatUrl,
            Salt = "CaptureSalt-0123456789abcde",
            QuickLoginPhone = "13800000000",
            WeChatAppId = "wx-capture",
            AndroidPackageName = "capture.package",
            ServiceWeChatId = "service-capture",
            ServicePhone = "4000000000",
            PolicyBaseUrl = service.BaseUrl + "policy/",
            AccountSecurityUrl = service.BaseUrl + "security.html",
            AboutUsUrl = service.BaseUrl + "about.html",
        };
        // The app is declared last and so disposed first, before the video player, the devices and
        // the loop it uses.
        using var app = new ClientApp(devices.Services with { Textures = textures, Video = video }, loop, ui, config);
        app.Start();
        Run(loop, ui, clock, () => PanelManager.instence!.CurrentShowSinglePanel is not null, "the sign-in page");

        LoginManager.GetInstance().QuickLogin("13800000000");
        var gifts = GiftManager.instence!;
        Run(loop, ui, clock, () => gifts.giftDatas is { Count: > 0 }, "the gift catalogue");
        HomeFacade.instence!.MainPage();
        // Writes the balance straight into the client's login data, so LoginInfo must be filled in
        // by now.
        LoginManager.GetInstance().LoginInfo!.user!.coin = 1314;

        gifts.OpenGiftPanel("100001");
        var grid = gifts.selectPanel!.giftSelectAdapter;
        // Waits for the sheet to reach its resting position, for one cell per gift and for a
        // texture in each; an earlier picture could catch it sliding or with blank thumbnails.
        Run(loop, ui, clock, () => gifts.selectPanelRect!.AnchoredPosition.Y == 0 && grid.VisibleCells.Count() == gifts.giftDatas!.Count &&
            grid.VisibleCells.All(c => c.icon.Node.GetComponent<Image>()!.Texture is not null), "the sheet up with its thumbnails");
        var sheet = Draw(device, drawList, ui, viewport, "gift-sheet.png");
        // Read while the sheet is still open and matches the picture just taken.
        var firstCell = grid.GetCellViewsHolderIfVisible(0)!.Root.WorldRect;

        gifts.CloseGiftSelectPanel();
        // The effects are made by ffmpeg in the background after the service starts; ask until one plays.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Twelve frames in, the video has been decoding and advancing, not merely been asked for.
        while (video.Frame < 12)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("no effect played; log: " + string.Join("\n", devices.Log.Messages.TakeLast(10)));
            // Asks only while the overlay is inactive, so a playing effect is left to advance and
            // a request that came to nothing is repeated.
            if (!gifts.EffectOverlay!.ActiveSelf)
                gifts.PlayGiftVideo("6");
            Step(loop, ui, clock);
        }

        var effect = Draw(device, drawList, ui, viewport, "gift-effect.png");
        gifts.StopPlay();
        return (sheet, effect, firstCell);
    }

    private byte[] Draw(GraphicsDevice device, GpuDrawList drawList, UiRoot ui, CanvasViewport viewport, string name)
    {
        using var target = new RenderTarget2D(device, Width, Height, false, SurfaceFormat.Color, DepthFormat.None);
        // Drawing goes to an offscreen target, so the frame size does not depend on the session's
        // small 64 by 64 back buffer.
        device.SetRenderTarget(target);
        device.Clear(Microsoft.Xna.Framework.Color.Black);
        drawList.Begin(viewport);
        ui.Draw(drawList);
        drawList.End();
        // Unbinds the target before it is read back and disposed.
        device.SetRenderTarget(null);
        var pixels = new byte[Width * Height * 4];
        target.GetData(pixels);
        // Sets each alpha byte to opaque, so that transparency left by blending does not show in
        // the PNG; the colours stay as drawn.
        for (var i = 3; i < pixels.Length; i += 4)
            pixels[i] = 255;
        PngFile.Write(Path.Combine(shots, name), pixels, Width, Height);
        return pixels;
    }

    /// <summary>
    /// Tests the condition before each frame, so nothing runs if it already holds. The limit is 30
    /// real seconds.
    /// </summary>
    private static void Run(MainLoop loop, UiRoot ui, ManualClock clock, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("timed out waiting for " + what);
            Step(loop, ui, clock);
        }
    }

    private static void Step(MainLoop loop, UiRoot ui, ManualClock clock)
    {
        // The clock moves first so that the loop and the UI work with the new time. The short real
        // wait at the end gives background work a chance to post its results.
        clock.Advance(1.0 / 60);
        loop.RunFrame();
        ui.Update(1f / 60);
        loop.WaitForWake(TimeSpan.FromMilliseconds(10));
    }

    private static (byte R, byte G, byte B) Pixel(byte[] pixels, int x, int y)
    {
        // Rows are stored top to bottom with four bytes a pixel: (270, 60) starts at (60 * 540 +
        // 270) * 4 = 130680.
        var i = (y * Width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    private static int Brightness(byte[] pixels, int x, int y)
    {
        var (r, g, b) = Pixel(pixels, x, y);
        return (r + g + b) / 3;
    }

    // Distinct colours in the middle band: a picture has many, a flat scrim one.
    private static int Colours(byte[] pixels)
    {
        // Samples every third pixel of rows 320 to 639, which is 107 * 180 = 19260 samples, each
        // colour packed into one int.
        var seen = new HashSet<int>();
        for (var y = Height / 3; y < 2 * Height / 3; y += 3)
        {
            for (var x = 0; x < Width; x += 3)
            {
                var (r, g, b) = Pixel(pixels, x, y);
                seen.Add((r << 16) | (g << 8) | b);
            }
        }

        return seen.Count;
    }
}
