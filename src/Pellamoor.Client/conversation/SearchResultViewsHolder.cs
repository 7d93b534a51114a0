using System.Globalization;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Utilities;

namespace Pellamoor.Conversation;

/// <summary>
/// One visible row of the search hits: drawn whole from its hit, so a recycled row keeps nothing
/// of the hit it showed before. Main loop only.
/// </summary>
public sealed class SearchResultViewsHolder : ViewsHolder
{
    /// <summary>Characters of context kept before a hit that lies further into its message.</summary>
    public const int ContextBefore = 8;

    private const string Ellipsis = "…";

    public Text m_nick = null!;
    public Text m_content = null!;
    public Text m_time = null!;
    public SearchResultItemBehaviour itemBehaviour = null!;

    internal SearchResultScrollView? List;

    /// <summary>The hit the row shows now.</summary>
    public SearchHit? Hit { get; private set; }

    public override void CollectViews()
    {
        base.CollectViews();
        m_nick = Need("NickText");
        m_content = Need("ContentText");
        m_time = Need("TimeText");
        itemBehaviour = Root.GetComponent<SearchResultItemBehaviour>() ?? throw new InvalidOperationException("a search row needs a SearchResultItemBehaviour on its root");
    }

    /// <summary>Draws the row from <paramref name="hit"/>, with <paramref name="nick"/> as the peer's name.</summary>
    public void UpdateFromHit(SearchHit hit, string nick)
    {
        Hit = hit;
        itemBehaviour.Hit = hit;
        itemBehaviour.List = List;
        m_nick.Value = nick;
        m_time.Value = TimeUnit.GetTimeStampToString(hit.Msg.createTime);
        m_content.Value = Marked(hit, m_content);
    }

    /// <summary>
    /// The hit's message as one line of markup: from a little before the hit when the hit lies further
    /// in, cut with "…" to the text's width, the hit in the accent colour and everything else escaped.
    /// </summary>
    internal static string Marked(SearchHit hit, Text text)
    {
        var content = hit.Msg.content ?? "";
        var start = Math.Clamp(hit.Start, 0, content.Length);
        var length = Math.Clamp(hit.Length, 0, content.Length - start);
        var from = start > ContextBefore ? start - ContextBefore : 0;
        if (from > 0 && char.IsLowSurrogate(content[from]))
            from--;
        var prefix = from > 0 ? Ellipsis : "";

        // Line breaks would end the one line before the hit; they show as spaces.
        var line = prefix + content[from..].Replace('\r', ' ').Replace('\n', ' ');
        var shown = ChatListViewsHolder.FitOneLine(text, line);
        var hitStart = start - from + prefix.Length;

        // A cut line ends with the ellipsis after the part of the line that fits; the hit may run into it.
        var visibleEnd = string.Equals(shown, line, StringComparison.Ordinal) ? shown.Length : shown.Length - Ellipsis.Length;
        var visibleHit = Math.Clamp(Math.Min(hitStart + length, visibleEnd) - hitStart, 0, length);
        if (visibleHit == 0)
            return RichText.Escape(shown);
        return RichText.Escape(shown[..hitStart])
            + "<color=" + Hex(Shell.Theme.Primary) + ">" + RichText.Escape(shown.Substring(hitStart, visibleHit)) + "</color>"
            + RichText.Escape(shown[(hitStart + visibleHit)..]);
    }

    private static string Hex(Color color) =>
        string.Create(CultureInfo.InvariantCulture, $"#{color.R:x2}{color.G:x2}{color.B:x2}");

    private Text Need(string path) =>
        Root.Find(path)?.GetComponent<Text>() ?? throw new InvalidOperationException($"a search row needs Text at '{path}'");
}
