using System.Text;
using System.Text.RegularExpressions;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Utilities;

/// <summary>
/// A text whose anchors ("&lt;a href=target&gt;label&lt;/a&gt;") are drawn as orange labels; a tap on
/// a label raises <see cref="onHrefClick"/> with its target, and while the element is enabled the
/// target opens in the in-app web view. The labels' boxes follow the laid-out characters, so a label
/// that wraps gets one box per line. Main loop only.
/// </summary>
public sealed class HyperlinkText : Text, IPointerClickHandler
{
    public const string LinkColor = "#f49037";

    private static readonly StringBuilder s_TextBuilder = new();
    private static readonly Regex s_HrefRegex = new("<a href=([^>\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    private readonly List<HyperlinkInfo> m_HrefInfos = new();
    private string m_OutputText = "";

    public HyperlinkText()
    {
        RichText = true;
        RaycastTarget = true;
    }

    /// <summary>Raised with the target of a tapped link.</summary>
    public event Action<string>? onHrefClick;

    /// <summary>The text drawn: the source with each anchor replaced by its coloured label.</summary>
    public string OutputText
    {
        get
        {
            _ = DisplayText;
            return m_OutputText;
        }
    }

    /// <summary>The links of the latest build, in order.</summary>
    public IReadOnlyList<HyperlinkInfo> HrefInfos
    {
        get
        {
            _ = Layout;
            return m_HrefInfos;
        }
    }

    internal IConsoleLog? Console;

    /// <summary>Replaces each anchor of <paramref name="text"/> by its label in the link colour and records the links.</summary>
    public string GetOutputText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        var indexText = 0;
        foreach (Match match in s_HrefRegex.Matches(text))
        {
            s_TextBuilder.Append(text, indexText, match.Index - indexText);

            // Counted on the text as drawn: the markup of earlier labels draws nothing.
            var drawn = Platform.UI.RichText.Parse(s_TextBuilder.ToString()).Text;
            var n = CountDrawn(drawn);
            var label = match.Groups[2].Value;
            var labelDrawn = Platform.UI.RichText.Parse(label).Text;
            m_HrefInfos.Add(new HyperlinkInfo
            {
                startIndex = n * 4,
                endIndex = (n + label.Length) * 4 - 1,
                name = match.Groups[1].Value,
                DisplayStart = drawn.Length,
                DisplayLength = labelDrawn.Length,
                Label = labelDrawn,
            });
            s_TextBuilder.Append("<color=").Append(LinkColor).Append('>').Append(label).Append("</color>");
            indexText = match.Index + match.Length;
        }

        s_TextBuilder.Append(text, indexText, text.Length - indexText);
        return s_TextBuilder.ToString();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var local = Node.CanvasToLocal(eventData.Position);
        var links = HrefInfos;
        (Console ?? ClientApp.Current?.Devices.Log)?.Error("超链接数量：" + links.Count);
        foreach (var info in links)
        {
            foreach (var box in info.boxes)
            {
                if (box.Contains(local))
                {
                    onHrefClick?.Invoke(info.name);
                    return;
                }
            }
        }
    }

    protected override string BuildDisplayText(string source)
    {
        m_OutputText = GetOutputText(source);
        return m_OutputText;
    }

    protected override void OnLayoutBuilt(TextLayout layout)
    {
        var lines = layout.Lines;
        var drawnEnd = lines.Count == 0 ? 0 : lines[^1].End;
        foreach (var info in m_HrefInfos)
        {
            info.boxes.Clear();
            if (info.DisplayStart >= drawnEnd)
                continue;
            RectF? box = null;
            var boxLine = -1;
            var end = Math.Min(info.DisplayStart + info.DisplayLength, drawnEnd);
            for (var i = info.DisplayStart; i < end; i++)
            {
                if (layout.Text[i] is '\n' or '\r')
                    continue;
                var rect = layout.GetCharacterRect(i);
                var line = layout.GetLineOfCharacter(i);

                // A character on another line than the box starts the label's next box.
                if (box is not { } current || line != boxLine)
                {
                    if (box is { } done)
                        info.boxes.Add(done);
                    box = rect;
                    boxLine = line;
                    continue;
                }

                var left = MathF.Min(current.Left, rect.Left);
                var top = MathF.Min(current.Top, rect.Top);
                box = new RectF(left, top, MathF.Max(current.Right, rect.Right) - left, MathF.Max(current.Bottom, rect.Bottom) - top);
            }

            if (box is { } last)
                info.boxes.Add(last);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        onHrefClick += OnHyperlinkTextInfo;
    }

    protected override void OnDisable()
    {
        onHrefClick -= OnHyperlinkTextInfo;
        base.OnDisable();
    }

    private static int CountDrawn(string drawn)
    {
        var n = 0;
        foreach (var c in drawn)
        {
            if (c != ' ')
                n++;
        }

        return n;
    }

    private void OnHyperlinkTextInfo(string target)
    {
        (Console ?? ClientApp.Current?.Devices.Log)?.Info("超链接信息：" + target);
        // The app's web view gives the page a title bar and a way back; the bare surface is the fallback.
        if (Account.WebView.instence is { } view)
        {
            var label = m_HrefInfos.FirstOrDefault(i => i.name == target)?.Label ?? "";
            view.Load(target, label.Trim('《', '》'));
            return;
        }

        ClientApp.Current?.Devices.WebView.Load(target);
    }
}
