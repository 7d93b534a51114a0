using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Account;

/// <summary>
/// Picks one picture from the gallery and makes it ready for upload: the file is read and decoded on
/// a worker, reduced to a pixel budget on the GPU (<see cref="Utilities.TextureCompress"/>), and
/// encoded as JPEG (quality 100) on a worker. A cancelled pick, an unreadable file or a picture the
/// GPU cannot take ends the pick quietly with a console line. Every callback runs on the main loop,
/// and none runs once <c>stillWanted</c> says no. Main loop only.
/// </summary>
public sealed class PicturePick
{
    public const string NoGalleryText = "无法打开相册";
    public const string UnreadableText = "无法读取这张图片";
    public const string CannotReduceText = "这张图片无法处理，请换一张";

    public const int JpegQuality = 100;

    private readonly IGalleryPicker? gallery;
    private readonly IImageCodec? codec;
    private readonly ITextureFactory? textures;
    private readonly MainLoop? loop;
    private readonly IConsoleLog? console;
    private readonly string what;

    /// <param name="what">What the picture is for, the start of every console line ("report", "avatar").</param>
    public PicturePick(string what, IGalleryPicker? gallery, IImageCodec? codec, ITextureFactory? textures, MainLoop? loop, IConsoleLog? console)
    {
        this.what = what;
        this.gallery = gallery;
        this.codec = codec;
        this.textures = textures;
        this.loop = loop;
        this.console = console;
    }

    /// <summary>A pick over the running app's devices.</summary>
    public static PicturePick ForApp(string what)
    {
        var app = ClientApp.Current;
        var devices = app?.Devices;
        return new PicturePick(what, devices?.Gallery, devices?.Images, devices?.Textures, app?.Loop, devices?.Log);
    }

    /// <summary>
    /// Opens the gallery (MIME filter "image/*", empty title) and hands the picked picture, reduced
    /// to <paramref name="w"/> × <paramref name="h"/> pixels and encoded, to <paramref name="onJpeg"/>.
    /// <paramref name="onDecoded"/>, when given, first receives the picture at full size as a texture
    /// of its own (the receiver owns it).
    /// </summary>
    public void Pick(int w, int h, Action<byte[]> onJpeg, Action<ITexture>? onDecoded = null, Func<bool>? stillWanted = null)
    {
        ArgumentNullException.ThrowIfNull(onJpeg);
        if (gallery is null || codec is null || loop is null)
        {
            console?.Error(what + ": no gallery on this device; no picture picked");
            Shell.Toast.Instance?.ShowToast(NoGalleryText);
            return;
        }

        var wanted = stillWanted ?? (() => true);
        gallery.PickImage(path =>
        {
            if (path is not null && wanted())
                Decode(path, w, h, onJpeg, onDecoded, wanted);
        }, "", "image/*");
    }

    /// <summary>
    /// As <see cref="Pick"/>, for a file the user chose otherwise (dropped onto the window); a file
    /// that is no readable picture is refused on screen as a picked one is.
    /// </summary>
    public void FromFile(string path, int w, int h, Action<byte[]> onJpeg, Action<ITexture>? onDecoded, Func<bool>? stillWanted)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(onJpeg);
        if (codec is null || loop is null)
        {
            console?.Error(what + ": no picture decoder on this device");
            Shell.Toast.Instance?.ShowToast(UnreadableText);
            return;
        }

        Decode(path, w, h, onJpeg, onDecoded, stillWanted ?? (() => true));
    }

    private void Decode(string path, int w, int h, Action<byte[]> onJpeg, Action<ITexture>? onDecoded, Func<bool> wanted)
    {
        var main = loop!;
        main.Observe(DecodeOffLoop(main, path, w, h, onJpeg, onDecoded, wanted), what + " decode");
    }

    private async Task DecodeOffLoop(MainLoop main, string path, int w, int h, Action<byte[]> onJpeg, Action<ITexture>? onDecoded, Func<bool> wanted)
    {
        var images = codec!;
        var (picture, error) = await main.OnWorker(() =>
        {
            try
            {
                return (images.TryDecode(File.ReadAllBytes(path), out var error), error);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return ((RgbaImage?)null, e.Message);
            }
        });
        if (picture is null)
        {
            console?.Error($"{what}: picked file '{path}' is not a readable picture: {error}");
            Shell.Toast.Instance?.ShowToast(UnreadableText);
            return;
        }

        if (wanted())
            Reduce(picture, w, h, onJpeg, onDecoded, wanted);
    }

    private void Reduce(RgbaImage picture, int w, int h, Action<byte[]> onJpeg, Action<ITexture>? onDecoded, Func<bool> wanted)
    {
        if (textures is null || Utilities.TextureCompress.Scaler is not { } scaler)
        {
            console?.Error(what + ": no GPU to reduce the picture; no picture picked");
            Shell.Toast.Instance?.ShowToast(CannotReduceText);
            return;
        }

        RgbaImage reduced;
        ITexture? shown = null;
        try
        {
            var texture = textures.Create(picture.Width, picture.Height, picture.Pixels);
            var small = Utilities.TextureCompress.CompressTexture(texture, w, h);
            reduced = scaler.ReadPixels(small);
            if (!ReferenceEquals(small, texture))
                small.Dispose();
            if (onDecoded is null)
                texture.Dispose();
            else
                shown = texture;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Larger than the GPU takes, or the device is gone.
            console?.Error($"{what}: the {picture.Width}×{picture.Height} picture cannot be reduced: {e.Message}");
            Shell.Toast.Instance?.ShowToast(CannotReduceText);
            return;
        }

        if (shown is not null)
            onDecoded!(shown);
        var main = loop!;
        main.Observe(EncodeOffLoop(main, reduced, onJpeg, wanted), what + " encode");
    }

    private async Task EncodeOffLoop(MainLoop main, RgbaImage reduced, Action<byte[]> onJpeg, Func<bool> wanted)
    {
        var images = codec!;
        var jpeg = await main.OnWorker(() => images.EncodeJpeg(reduced, JpegQuality));
        if (wanted())
            onJpeg(jpeg);
    }
}
