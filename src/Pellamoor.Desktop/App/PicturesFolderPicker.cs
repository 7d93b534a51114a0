/*
 * Shows the pictures of one folder in a scrollable grid and hands the chosen path, or null, to the
 * caller. PickImage closes any earlier pick, lists the files, builds a tile for each and starts a
 * worker that prepares thumbnails; the worker posts each result back to the main loop, where it
 * becomes a texture. A tile tap, the cancel button, the back key and a new pick all end in Finish,
 * which stops the worker, frees tiles and textures and answers the caller. AttachTo has to run
 * first, otherwise a pick is answered with null.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Desktop.App;

/// <summary>
/// The gallery on the desktop: an in-window sheet over the app listing the pictures of one folder
/// (newest first) as a grid of thumbnails; a tap picks one, "取消" cancels. Thumbnails are read, decoded
/// and shrunk on a worker, one file after another, and become textures on the main loop; a file that
/// does not decode shows its name instead. The callback runs once, on the main loop. Main loop only.
/// </summary>
internal sealed class PicturesFolderPicker : IGalleryPicker
{
    public const string CancelText = "取消";
    public const string EmptyText = "没有图片";

    /// <summary>Files larger than this get no thumbnail (the pick itself is not limited here).</summary>
    public const long MaxThumbnailSourceBytes = 64L * 1024 * 1024;

    private const int Columns = 3;
    private const float Gap = 12f;
    /// <summary>
    /// Three columns with a gap on both outer edges and between tiles: (1080 - 4 * 12) / 3 = 344.
    /// </summary>
    private const float TileSize = (1080f - (Columns + 1) * Gap) / Columns;
    /// <summary>
    /// Longest side, in pixels, of a thumbnail; smaller squares are kept at their own size.
    /// </summary>
    private const int ThumbnailPixels = 256;
    private const int MaxFiles = 500;

    private static readonly Dictionary<string, string[]> Extensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ["image/png"] = [".png"],
        ["image/jpeg"] = [".jpg", ".jpeg"],
        ["image/gif"] = [".gif"],
        ["image/bmp"] = [".bmp"],
    };

    private readonly string folder;
    private readonly IImageCodec codec;
    /// <summary>
    /// When null, no textures are made and the tiles keep showing file names.
    /// </summary>
    private readonly ITextureFactory? textures;
    private readonly MainLoop loop;
    private readonly IConsoleLog log;
    /// <summary>
    /// Textures made for the open pick. They are owned here and disposed in Finish.
    /// </summary>
    private readonly List<ITexture> thumbnails = new();
    private Node? sheet;
    private Text? title;
    private Text? empty;
    private Node? content;
    /// <summary>
    /// Callback of the open pick, null when none is open. Finish clears it, which is what limits it
    /// to one call.
    /// </summary>
    private Action<string?>? pending;
    /// <summary>
    /// Cancels the thumbnail work of the open pick; each pick gets its own source, so late results
    /// of an earlier one are recognised.
    /// </summary>
    private CancellationTokenSource? reading;

    public PicturesFolderPicker(string folder, IImageCodec codec, ITextureFactory? textures, MainLoop loop, IConsoleLog log)
    {
        this.folder = folder;
        this.codec = codec;
        this.textures = textures;
        this.loop = loop;
        this.log = log;
    }

    /// <summary>The folder whose pictures are offered.</summary>
    public string Folder => folder;

    /// <summary>The user's Pictures folder (XDG_PICTURES_DIR on Linux), else ~/Pictures.</summary>
    public static string DefaultFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return string.IsNullOrEmpty(pictures)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures")
            : pictures;
    }

    /// <summary>Builds the sheet on top of <paramref name="canvas"/>, hidden; picks before that are cancelled.</summary>
    public void AttachTo(Node canvas)
    {
        var root = Ui.Create("GalleryPicker").Fill();
        root.AddImage(Theme.Page, raycastTarget: true);
        var bar = Ui.Create("Bar", root).TopBand(Theme.ButtonHeight + 2 * Gap);
        title = Ui.Label(bar, "title", "", Theme.BodySize, Theme.TextPrimary);
        var cancel = Ui.Create("cancelBtn", bar).At(new Vector2(0, 0.5f), new Vector2(Theme.Padding, 0), new Vector2(200, Theme.ButtonHeight - 16)).AddSecondaryButton(CancelText);
        cancel.OnClick.AddListener(() => Finish(null));
        var viewport = Ui.Create("Viewport", root).Fill(top: Theme.ButtonHeight + 2 * Gap);
        viewport.AddImage(Color.Transparent, raycastTarget: true);
        content = Ui.Create("Content", viewport).TopBand(0);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        empty = Ui.Label(root, "empty", EmptyText, Theme.BodySize, Theme.TextSecondary);
        root.SetActive(false);
        canvas.AddChild(root);
        // Assigned last, so a non-null sheet means that the title, the empty label and the content
        // exist too. PickImage relies on this.
        sheet = root;
    }

    /// <summary>The back key while the sheet is open cancels the pick; true when it was taken.</summary>
    public bool OnBackKey()
    {
        if (sheet is not { ActiveSelf: true })
            return false;
        Finish(null);
        return true;
    }

    /// <summary>
    /// The callback gets the full path of the chosen file, or null when the pick is cancelled. A
    /// null title shows as empty and a null filter offers all listed picture types.
    /// </summary>
    public void PickImage(Action<string?> callback, string title, string mimeFilter)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // One sheet at a time: an earlier pick still open counts as cancelled.
        Finish(null);
        if (sheet is null || content is null)
        {
            log.Warning("gallery: the picker is not attached to the window; pick cancelled");
            // Answered through the loop, so the callback does not run inside this call.
            loop.Post(() => callback(null));
            return;
        }

        pending = callback;
        this.title!.Value = title ?? "";
        var files = Pictures(mimeFilter ?? "image/*");
        empty!.Node.SetActive(files.Count == 0);
        // Rounds up to whole rows: 7 files give (7 + 2) / 3 = 3, and no files give 0.
        var rows = (files.Count + Columns - 1) / Columns;
        // The content hangs from the top, so its height is set through a negative bottom offset.
        // Three rows need 3 * (344 + 12) + 12 = 1080.
        content.OffsetMin = new Vector2(0, -(rows * (TileSize + Gap) + Gap));
        // Returns to the top of the list, as an earlier pick may have left the content scrolled.
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
        var tiles = new List<(string Path, Image Image)>();
        for (var i = 0; i < files.Count; i++)
        {
            // A copy for each pass, because the click handler below captures it and the loop
            // variable is shared by all passes.
            var path = files[i];
            // Tiles fill row by row from the top left, with y going down as negative. Index 4 is
            // column 1, row 1, at (368, -368).
            var tile = Ui.Create("Picture", content).At(
                new Vector2(0, 1),
                new Vector2(Gap + (i % Columns) * (TileSize + Gap), -(Gap + (i / Columns) * (TileSize + Gap))),
                new Vector2(TileSize, TileSize));
            var image = tile.AddImage(Theme.Card, 12, raycastTarget: true);
            var button = tile.AddComponent<Button>();
            button.OnClick.AddListener(() => Finish(path));
            Ui.Label(tile, "name", Path.GetFileName(path), Theme.CaptionSize, Theme.TextSecondary);
            tiles.Add((path, image));
        }

        sheet.SetActive(true);
        sheet.SetAsLastSibling();
        // The token is taken here and handed to the worker, so the worker keeps this pick's token
        // even after the field is replaced.
        reading = new CancellationTokenSource();
        var token = reading.Token;
        _ = Task.Run(() => ReadThumbnails(tiles, token), token);
    }

    /// <summary>The picture files of the folder matching <paramref name="mimeFilter"/>, newest first.</summary>
    internal List<string> Pictures(string mimeFilter)
    {
        if (!Directory.Exists(folder))
        {
            log.Warning($"gallery: pictures folder '{folder}' does not exist (--pictures-dir DIR chooses another)");
            return [];
        }

        // Both the filter and the file extension are matched without regard to case.
        var wanted = Extensions.TryGetValue(mimeFilter, out var only) ? only : Extensions.Values.SelectMany(e => e).ToArray();
        try
        {
            // Sorting comes before the limit, so the newest 500 files are kept; equal times fall
            // back to name order. The query runs at ToList, inside the try, so errors while
            // listing the folder are caught here.
            return new DirectoryInfo(folder).EnumerateFiles()
                .Where(f => wanted.Contains(f.Extension, StringComparer.OrdinalIgnoreCase))
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .ThenBy(f => f.Name, StringComparer.Ordinal)
                .Take(MaxFiles)
                .Select(f => f.FullName)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"gallery: pictures folder '{folder}' cannot be read: {e.Message}");
            return [];
        }
    }

    /// <summary>
    /// Runs on a worker thread and touches no nodes or textures itself; it only posts finished
    /// pixels to the main loop. A file without a thumbnail is skipped and its tile keeps the name.
    /// </summary>
    private void ReadThumbnails(List<(string Path, Image Image)> tiles, CancellationToken token)
    {
        foreach (var (path, image) in tiles)
        {
            if (token.IsCancellationRequested)
                return;
            var thumbnail = Thumbnail(path);
            if (thumbnail is null)
                continue;
            loop.Post(() =>
            {
                // Checked again on the main loop, because the pick may have ended after this was
                // posted. Finish cancels on the same loop, so no texture is added once its list
                // has been cleared.
                if (token.IsCancellationRequested || textures is null)
                    return;
                var texture = textures.Create(thumbnail.Width, thumbnail.Height, thumbnail.Pixels);
                thumbnails.Add(texture);
                image.Texture = texture;
                // The tile was tinted with the card colour; white lets the picture show in its own
                // colours.
                image.Color = Color.White;
                image.Node.Find("name")?.SetActive(false);
            });
        }
    }

    private RgbaImage? Thumbnail(string path)
    {
        try
        {
            // Size is checked before reading, so an oversized file is never loaded into memory. A
            // file deleted since the listing throws an IOException here and simply gets no
            // thumbnail.
            var info = new FileInfo(path);
            if (info.Length > MaxThumbnailSourceBytes)
                return null;
            var picture = codec.TryDecode(File.ReadAllBytes(path), out var error);
            if (picture is null)
            {
                log.Info($"gallery: no thumbnail for '{path}': {error}");
                return null;
            }

            // Tiles are square: the middle square of the picture fills its tile.
            var square = CentreSquare(picture);
            return square.Width <= ThumbnailPixels ? square : codec.Scale(square, ThumbnailPixels, ThumbnailPixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"gallery: no thumbnail for '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Cuts the largest centred square out of the picture; one that is already square is returned
    /// as the same object, not a copy.
    /// </summary>
    internal static RgbaImage CentreSquare(RgbaImage picture)
    {
        var side = Math.Min(picture.Width, picture.Height);
        if (picture.Width == picture.Height)
            return picture;
        var left = (picture.Width - side) / 2;
        var top = (picture.Height - side) / 2;
        // Four bytes per pixel, with rows stored one after another. For 400 x 300, side is 300 and
        // left is 50, so each row copies 1200 bytes starting 200 bytes in.
        var pixels = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
            Array.Copy(picture.Pixels, ((top + y) * picture.Width + left) * 4, pixels, y * side * 4, side * 4);
        return new RgbaImage(side, side, pixels);
    }

    /// <summary>
    /// The common end of a pick, also called when none is open; then it only clears what is left
    /// and calls nobody.
    /// </summary>
    private void Finish(string? path)
    {
        // Cancelled first, so results already posted to the loop are dropped rather than applied
        // to destroyed tiles.
        reading?.Cancel();
        reading = null;
        if (content is not null)
        {
            // Iterates over a copy, since destroying a child can change the list. Tiles go before
            // the textures they display are disposed.
            foreach (var child in content.Children.ToList())
                child.Destroy();
        }

        foreach (var texture in thumbnails)
            texture.Dispose();
        thumbnails.Clear();
        sheet?.SetActive(false);
        var callback = pending;
        // Cleared before the call, so a callback that starts a new pick does not have its new
        // pending callback wiped or its old one called twice.
        pending = null;
        if (callback is null)
            return;
        log.Info(path is null ? "gallery: pick cancelled" : "gallery: picked " + path);
        callback(path);
    }
}
