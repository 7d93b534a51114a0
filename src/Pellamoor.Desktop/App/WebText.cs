using System.Text;
using System.Text.RegularExpressions;
using Pellamoor.Platform.UI;

namespace Pellamoor.Desktop.App;

/// <summary>
/// The running text of a web page block: its runs in bold and italics, its links in the link colour
/// inside the text, and a tap on a link's characters raises <see cref="LinkTapped"/> with its address.
/// Also turns page bytes into text in the page's own character set. Main loop only (the static
/// helpers: any thread).
/// </summary>
internal sealed partial class WebText : Text, IPointerClickHandler
{
    public WebText()
    {
        RaycastTarget = true;
    }

    /// <summary>The links, as character ranges of the shown text (markup removed) and their addresses.</summary>
    public IReadOnlyList<(int Start, int Length, string Target)> Links { get; set; } = [];

    public Action<string>? LinkTapped { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Layout is not { } layout || Links.Count == 0)
            return;
        var local = Node.CanvasToLocal(eventData.Position);
        foreach (var (start, length, target) in Links)
        {
            for (var i = start; i < start + length && i < layout.Text.Length; i++)
            {
                if (layout.GetCharacterRect(i).Contains(local))
                {
                    LinkTapped?.Invoke(target);
                    return;
                }
            }
        }
    }

    /// <summary>
    /// <paramref name="text"/> as text markup: each run of characters that share their styles opens
    /// and closes its own tags, so runs that overlap or nest need no tree.
    /// </summary>
    public static string Markup(string text, IReadOnlyList<WebSpan> spans, string linkColour)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(spans);
        if (spans.Count == 0)
            return Platform.UI.RichText.Escape(text);
        var styles = new WebStyle[text.Length];
        foreach (var span in spans)
        {
            for (var i = span.Start; i < span.Start + span.Length && i < text.Length; i++)
                styles[i] |= span.Style;
        }

        var result = new StringBuilder(text.Length + spans.Count * 24);
        var from = 0;
        while (from < text.Length)
        {
            var style = styles[from];
            var to = from + 1;
            while (to < text.Length && styles[to] == style)
                to++;
            var piece = Platform.UI.RichText.Escape(text[from..to]);
            if ((style & WebStyle.Bold) != 0)
                piece = "<b>" + piece + "</b>";
            if ((style & WebStyle.Italic) != 0)
                piece = "<i>" + piece + "</i>";
            if ((style & WebStyle.Link) != 0)
                piece = $"<color={linkColour}>{piece}</color>";
            else if ((style & WebStyle.Code) != 0)
                piece = "<color=#1f1f24>" + piece + "</color>";
            result.Append(piece);
            from = to;
        }

        return result.ToString();
    }

    /// <summary>
    /// The page's bytes as text: in the character set the server named, else the one the page names
    /// in a meta tag near its start, else UTF-8 (with a byte-order mark, whatever it marks). A name
    /// no decoder knows falls back to UTF-8.
    /// </summary>
    public static string Decode(byte[] bytes, string? headerCharset)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var encoding = Lookup(headerCharset) ?? Lookup(MetaCharset(bytes)) ?? Encoding.UTF8;
        var preamble = 0;
        if (bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble))
        {
            encoding = Encoding.UTF8;
            preamble = Encoding.UTF8.Preamble.Length;
        }
        return encoding.GetString(bytes, preamble, bytes.Length - preamble);
    }

    private static string? MetaCharset(byte[] bytes)
    {
        // The head is ASCII in every charset a page may name; Latin-1 reads it as it is.
        var head = Encoding.Latin1.GetString(bytes, 0, Math.Min(bytes.Length, 2048));
        var match = MetaPattern().Match(head);
        return match.Success ? match.Groups[1].Value : null;
    }

    private static Encoding? Lookup(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return null;
        var trimmed = name.Trim().Trim('"', '\'');
        // Latin-1 is built in under more names than the lookup knows.
        if (trimmed.Equals("iso-8859-1", StringComparison.OrdinalIgnoreCase) || trimmed.Equals("latin1", StringComparison.OrdinalIgnoreCase))
            return Encoding.Latin1;
        try
        {
            return Encoding.GetEncoding(trimmed);
        }
        catch (ArgumentException)
        {
            try
            {
                return CodePagesEncodingProvider.Instance.GetEncoding(trimmed);
            }
            catch (ArgumentException)
            {
                return null;
            }
        }
    }

    [GeneratedRegex("""<meta[^>]+charset\s*=\s*["']?([A-Za-z0-9_\-:.]+)""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex MetaPattern();
}
