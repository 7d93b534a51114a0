using System.Numerics;
using System.Text;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Desktop.App;

/// <summary>
/// The web view on the desktop: an in-window surface below the app's web-view bar that fetches a page
/// (http, https or file) in its own character set and shows it on a white, scrolling sheet: headings,
/// paragraphs with their links, bold and italics in the text, nested lists indented, preformatted
/// text in a monospace font with its line breaks, images (through the image cache, at most
/// <see cref="MaxImageHeight"/> tall) and simple forms. Tapping a link loads it and
/// <see cref="GoBack"/> returns to the page before; a form's button sends its fields. "加载中…" shows
/// while a page is fetched; a failed load or one that takes longer than <see cref="Patience"/> says why
/// in Chinese and offers to try again. Fetching and reading run on a worker; the page is built and
/// every event raised on the main loop. A load replaced by a newer one is dropped when it arrives.
/// Main loop only.
/// </summary>
internal sealed class DesktopWebView : IWebView
{
    public const string LoadingText = "加载中…";
    public const string FailedText = "页面加载失败";
    public const string RetryText = "重试";
    public const int MaxPageBytes = 2 * 1024 * 1024;
    public const float MaxImageHeight = 720f;
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(8);
    private const string LinkColour = "#f49037";
    private const float IndentStep = 56f;

    /// <summary>The band left free at the top for the app's title bar and back button.</summary>
    public const float TopInset = Theme.TopBarHeight + 60;

    private const float FieldHeight = 112f;

    private readonly HttpClient http;
    private readonly MainLoop loop;
    private readonly IConsoleLog log;
    private Node? sheet;
    private Node? content;
    private ScrollRect? scroll;
    private Text? status;
    private Node? retry;
    private int generation;
    private readonly Stack<string> history = new();
    // The request a retry sends again.
    private (string Url, IReadOnlyList<KeyValuePair<string, string>>? Form, HttpMethod? Method) last = ("", null, null);
    private bool shown;

    private readonly TimeSpan patience;

    public DesktopWebView(HttpClient http, MainLoop loop, IConsoleLog log, TimeSpan? patience = null)
    {
        this.http = http;
        this.loop = loop;
        this.log = log;
        this.patience = patience ?? Patience;
    }

    public bool IsShowing { get; private set; }

    /// <summary>The address of the page shown or being loaded.</summary>
    public string Address { get; private set; } = "";

    /// <summary>
    /// Raised inside the call that starts the load and before the address is checked, so a
    /// malformed address gives PageStarted first and PageError later.
    /// </summary>
    public event Action<string>? PageStarted;

    /// <summary>
    /// Carries the HTTP status whatever it is: a 404 answer with a body counts as a finished page.
    /// A file page reports 200.
    /// </summary>
    public event Action<int, string>? PageFinished;

    /// <summary>
    /// The code is -1 for an address that cannot be fetched and -2 for a download that failed or
    /// ran out of time.
    /// </summary>
    public event Action<int, string>? PageError;

    // Pages of this view do not message the app.
    public event Action<string>? MessageReceived
    {
        add { }
        remove { }
    }

    /// <summary>Builds the surface on top of <paramref name="canvas"/>, hidden.</summary>
    public void AttachTo(Node canvas)
    {
        var root = Ui.Create("WebSurface").Fill(top: TopInset);
        root.AddImage(Color.White, raycastTarget: true);
        var viewport = Ui.Create("Viewport", root).Fill();
        viewport.AddImage(Color.Transparent, raycastTarget: true);
        var page = Ui.Create("Page", viewport).TopBand(0);
        var column = page.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(Theme.PagePadding, Theme.PagePadding, Theme.Padding, Theme.Padding * 2);
        column.Spacing = 28;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        var fitter = page.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = page;
        scroll.Viewport = viewport;
        status = Ui.Create("status", root).TopBand(220, 80, Theme.PagePadding, Theme.PagePadding)
            .AddText(LoadingText, Theme.BodySize, Theme.TextSecondary);
        var again = Ui.Create("retryBtn", root).At(new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(360, Theme.ButtonHeight))
            .AddPrimaryButton(RetryText);
        again.OnClick.AddListener(() => Fetch(last.Url, last.Form, last.Method));
        retry = again.Node;
        retry.SetActive(false);
        root.SetActive(false);
        canvas.AddChild(root);
        sheet = root;
        content = page;
    }

    /// <summary>Loads <paramref name="url"/> as a new start: the pages seen before it are forgotten.</summary>
    public void Load(string url)
    {
        history.Clear();
        shown = false;
        Fetch(url ?? "", null);
    }

    /// <summary>Loads the page shown before the current one; false when there is none (the caller closes the view).</summary>
    public bool GoBack()
    {
        if (!IsShowing || history.Count == 0)
            return false;
        shown = false;
        Fetch(history.Pop(), null);
        return true;
    }

    /// <summary>Follows a link or sends a form from the current page, which goes on the history.</summary>
    private void Navigate(string url, IReadOnlyList<KeyValuePair<string, string>>? form = null, HttpMethod? method = null)
    {
        if (shown && Address.Length > 0)
            history.Push(Address);
        shown = false;
        Fetch(url, form, method);
    }

    public void Show()
    {
        IsShowing = true;
        if (sheet is not null)
        {
            sheet.SetActive(true);
            sheet.SetAsLastSibling();
        }
    }

    /// <summary>
    /// The worker is not cancelled; its result is discarded on arrival, so a load hidden midway
    /// raises neither PageFinished nor PageError.
    /// </summary>
    public void Hide()
    {
        IsShowing = false;
        // A load still on its way is not shown any more.
        generation++;
        sheet?.SetActive(false);
    }

    // Nothing is cached: every load fetches the page again, and no cookies are kept.
    public void ClearCache()
    {
    }

    /// <summary>The page's texts as shown (headings, paragraphs, preformatted text, the status line), in order, without markup.</summary>
    internal IReadOnlyList<string> ShownTexts()
    {
        var texts = new List<string>();
        if (status is { } line && line.Node.ActiveSelf && line.Value.Length > 0)
            texts.Add(line.Value);
        if (content is not null)
            texts.AddRange(content.GetComponentsInChildren<Text>().Where(t => t.Node.ActiveInHierarchy && t.Value.Length > 0).Select(t => t.DisplayText));
        return texts;
    }

    /// <summary>How many pages <see cref="GoBack"/> can go back.</summary>
    internal int HistoryDepth => history.Count;

    private void Fetch(string url, IReadOnlyList<KeyValuePair<string, string>>? form, HttpMethod? method = null)
    {
        var number = ++generation;
        Address = url;
        last = (url, form, method);
        Show();
        Clear();
        SetStatus(LoadingText);
        retry?.SetActive(false);
        PageStarted?.Invoke(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https" or "file"))
        {
            // Reported on a later frame, as every outcome of a load is.
            loop.Post(() => Fail(number, -1, $"not a web address: '{url}'", "这不是一个网页地址"));
            return;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                var (code, html) = await Download(address, form, method).ConfigureAwait(false);
                var page = WebPageReader.Read(html, address);
                loop.Post(() => Show(number, code, page));
            }
            catch (OperationCanceledException e)
            {
                loop.Post(() => Fail(number, -3, e.Message, "服务器长时间没有响应"));
            }
            catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                var reason = e switch
                {
                    InvalidDataException => "页面太大，无法显示",
                    FileNotFoundException or DirectoryNotFoundException => "页面不存在",
                    HttpRequestException or IOException => "无法连接到服务器，请检查网络",
                    _ => "无法读取页面",
                };
                loop.Post(() => Fail(number, -2, e.Message, reason));
            }
        });
    }

    private async Task<(int Code, string Html)> Download(Uri address, IReadOnlyList<KeyValuePair<string, string>>? form, HttpMethod? method)
    {
        if (address.IsFile)
        {
            var info = new FileInfo(address.LocalPath);
            if (info.Length > MaxPageBytes)
                throw new InvalidDataException($"page larger than {MaxPageBytes} bytes");
            return (200, WebText.Decode(await File.ReadAllBytesAsync(info.FullName).ConfigureAwait(false), null));
        }

        // The whole load, headers and body, has this long: a server that never answers ends in a retry.
        using var cancel = new CancellationTokenSource(patience);
        using var request = new HttpRequestMessage(method ?? HttpMethod.Get, address) { Content = form is null ? null : new FormUrlEncodedContent(form) };
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
        if (response.Content.Headers.ContentLength > MaxPageBytes)
            throw new InvalidDataException($"page larger than {MaxPageBytes} bytes");
        await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxPageBytes)
                throw new InvalidDataException($"page larger than {MaxPageBytes} bytes");
            buffer.Write(chunk, 0, read);
        }

        return ((int)response.StatusCode, WebText.Decode(buffer.ToArray(), response.Content.Headers.ContentType?.CharSet));
    }

    private void Show(int number, int code, WebPage page)
    {
        if (number != generation || content is null)
            return;
        shown = true;
        SetStatus(page.Blocks.Count == 0 ? "页面没有内容" : "");
        var fields = new List<(int Form, string Name, InputField Field)>();
        foreach (var block in page.Blocks)
            Build(block, page, fields);
        if (scroll is not null)
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
        log.Info($"web view: {Address} ({code}), {page.Blocks.Count} blocks");
        PageFinished?.Invoke(code, Address);
    }

    private void Build(WebBlock block, WebPage page, List<(int Form, string Name, InputField Field)> fields)
    {
        var parent = content!;
        switch (block.Kind)
        {
            case WebBlockKind.Heading:
                RunningText(parent, "heading", block, block.Level <= 1 ? Theme.TitleSize : block.Level == 2 ? Theme.HeadingSize : Theme.BodySize, Theme.TextPrimary)
                    .Face = TextFace.Bold;
                break;
            case WebBlockKind.Paragraph:
                RunningText(parent, "paragraph", block, Theme.CaptionSize, Theme.TextSecondary).LineSpacing = 1.3f;
                break;
            case WebBlockKind.Preformatted:
                Preformatted(parent, block);
                break;
            case WebBlockKind.Image:
                Picture(parent, block);
                break;
            case WebBlockKind.Input:
                fields.Add((block.Form, block.Name, Field(parent, block)));
                break;
            case WebBlockKind.Submit:
                SubmitButton(parent, block, page.Forms[block.Form], fields);
                break;
        }
    }

    /// <summary>A heading or paragraph: its runs in their faces, its links in the link colour (a tap loads one), indented by its list depth.</summary>
    private WebText RunningText(Node parent, string name, WebBlock block, float size, Color color)
    {
        var prefix = block.Marker.Length > 0 ? block.Marker + " " : "";
        var node = Ui.Create(name, parent);
        var text = node.AddComponent<WebText>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.UpperLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.Margins = new Padding(block.Indent * IndentStep, 0, 0, 0);
        text.RichText = true;
        text.Links = block.Spans.Where(s => (s.Style & WebStyle.Link) != 0)
            .Select(s => (prefix.Length + s.Start, s.Length, s.Target)).ToList();
        text.Value = prefix.Length == 0 ? WebText.Markup(block.Text, block.Spans, LinkColour) : RichText.Escape(prefix) + WebText.Markup(block.Text, block.Spans, LinkColour);
        text.LinkTapped = target => Navigate(target);
        return text;
    }

    // Set as written: monospace, its own line breaks, no wrapping; a line wider than the sheet is cut at its edge.
    private static void Preformatted(Node parent, WebBlock block)
    {
        var node = Ui.Create("pre", parent);
        node.AddImage(Theme.ButtonNeutral, 16);
        var text = Ui.Create("Text", node).Fill().AddText(block.Text, Theme.SmallSize, Theme.TextPrimary, TextAnchor.UpperLeft);
        text.Face = TextFace.Mono;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Margins = new Padding(28 + block.Indent * IndentStep, 28, 24, 24);
        node.AddComponent<RectMask>();
        var lines = block.Text.Count(c => c == '\n') + 1;
        var lineHeight = parent.Root?.Fonts.LineHeight(text.FontSize) ?? text.FontSize * 1.2f;
        node.AddComponent<LayoutElement>().PreferredHeight = lines * lineHeight + 48;
    }

    // Through the image cache, at the page's size (a page pixel is two canvas units, as on a phone),
    // fitted to the sheet's width and at most MaxImageHeight tall; its alternative text under it.
    private static void Picture(Node parent, WebBlock block)
    {
        var node = Ui.Create("image", parent);
        var (width, height) = block.Size;
        var left = block.Indent * IndentStep;
        var room = 1080f - 2 * Theme.PagePadding - left;
        var shown = width > 0 && height > 0 ? Math.Min(MaxImageHeight, 2 * height * Math.Min(1f, room / (2 * width))) : MaxImageHeight / 2;
        var caption = block.Text.Length > 0 ? 56f : 0f;
        node.AddComponent<LayoutElement>().PreferredHeight = shown + caption;
        var picture = Ui.Create("picture", node).TopBand(shown, 0, left, 0).AddImage(Theme.ButtonNeutral);
        picture.PreserveAspect = true;
        var loader = picture.Node.AddComponent<Utilities.ImageLoadBehaviour>();
        loader._RawImage = picture;
        loader.Load(block.Target);
        if (caption > 0)
            Ui.Create("alt", node).BottomBand(caption, 0, left, 0).AddText(block.Text, Theme.SmallSize, Theme.TextHint).HorizontalOverflow = HorizontalWrapMode.Ellipsis;
    }

    // The button sends the fields of its own form, as typed when it is tapped.
    private void SubmitButton(Node parent, WebBlock block, WebForm form, List<(int Form, string Name, InputField Field)> fields)
    {
        var node = Ui.Create("submit", parent);
        node.AddComponent<LayoutElement>().PreferredHeight = Theme.ButtonHeight;
        var button = node.AddPrimaryButton(block.Text);
        var index = block.Form;
        // The filter runs at the tap, so it also finds fields of this form that were built after
        // the button.
        button.OnClick.AddListener(() => Submit(form, fields.Where(f => f.Form == index)));
    }

    private void Submit(WebForm form, IEnumerable<(int Form, string Name, InputField Field)> fields)
    {
        var values = form.Hidden.Concat(fields.Select(f => KeyValuePair.Create(f.Name, f.Field.Text))).ToList();
        if (form.Method == "POST")
        {
            Navigate(form.Action, values, HttpMethod.Post);
            return;
        }

        var query = string.Join("&", values.Select(v => Uri.EscapeDataString(v.Key) + "=" + Uri.EscapeDataString(v.Value)));
        var builder = new UriBuilder(form.Action) { Query = query };
        Navigate(builder.Uri.AbsoluteUri);
    }

    private static InputField Field(Node parent, WebBlock block)
    {
        var node = Ui.Create("input", parent);
        // The column controls its children's heights, so the field states its own here.
        node.AddComponent<LayoutElement>().PreferredHeight = FieldHeight;
        var background = node.AddImage(Theme.ButtonNeutral, Theme.ButtonRadius / 2, raycastTarget: true);
        var hint = Ui.Create("Placeholder", node).Fill(36, 36, 0, 0).AddText(block.Text, Theme.CaptionSize, Theme.TextHint, TextAnchor.MiddleLeft);
        var text = Ui.Create("Text", node).Fill(36, 36, 0, 0).AddText("", Theme.CaptionSize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        var input = node.AddComponent<InputField>();
        input.TargetGraphic = background;
        input.NormalColor = Theme.ButtonNeutral;
        input.HighlightedColor = Theme.ButtonNeutral;
        input.PressedColor = Theme.Divider;
        input.TextComponent = text;
        input.Placeholder = hint;
        input.CaretColor = Theme.Primary;
        input.CharacterLimit = 64;
        // Fills in the page's preset value without raising the field's change notification.
        input.SetTextWithoutNotify(block.Value);
        return input;
    }

    /// <summary>The load failed: the log gets <paramref name="message"/>, the user <paramref name="reason"/> and a retry.</summary>
    private void Fail(int number, int code, string message, string reason)
    {
        if (number != generation)
            return;
        log.Warning($"web view: {Address} not loaded: {message}");
        SetStatus(FailedText + "\n" + reason);
        retry?.SetActive(code != -1);
        PageError?.Invoke(code, message);
    }

    private void Clear()
    {
        if (content is null)
            return;
        // Iterates over a copy, so that destroying a child cannot disturb the enumeration.
        foreach (var child in content.Children.ToList())
            child.Destroy();
    }

    private void SetStatus(string text)
    {
        if (status is null)
            return;
        status.Value = text;
        // Empty text hides the line, which is how a page with content removes the loading note.
        status.Node.SetActive(text.Length > 0);
    }
}
