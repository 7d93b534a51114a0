using System.Globalization;
using System.Text;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.UI;

/// <summary>From <see cref="Start"/> on, characters have <see cref="Color"/> (null: the text's own colour) and <see cref="Face"/>.</summary>
public readonly record struct ColorRun(int Start, Color? Color, TextFace Face = TextFace.Regular);

/// <summary>
/// The small markup a text understands when its rich-text flag is on: &lt;color=#rrggbb&gt; or
/// &lt;color=#rrggbbaa&gt; or a colour name, closed by &lt;/color&gt; (nesting allowed), and
/// &lt;b&gt; and &lt;i&gt; (bold and italic runs), &lt;size=…&gt; with their closing tags (size is removed: one size per text).
/// Anything else that looks like a tag stays as written, so a stray "&lt;" shows as itself.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black,
        ["white"] = Color.White,
        ["red"] = new Color(255, 0, 0),
        ["green"] = new Color(0, 128, 0),
        ["blue"] = new Color(0, 0, 255),
        ["yellow"] = new Color(255, 255, 0),
        ["orange"] = new Color(255, 165, 0),
        ["grey"] = new Color(128, 128, 128),
        ["gray"] = new Color(128, 128, 128),
    };

    /// <summary>
    /// <paramref name="plain"/> as markup that shows exactly its characters: every "&lt;" is followed by
    /// an empty bold pair, so the parser takes it as a literal (what follows it is no longer a tag)
    /// and drops the pair.
    /// </summary>
    public static string Escape(string plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        return plain.Replace("<", "<<b></b>", StringComparison.Ordinal);
    }

    /// <summary>Removes the markup; returns the plain text and where its colour changes.</summary>
    public static (string Text, IReadOnlyList<ColorRun> Runs) Parse(string markup)
    {
        ArgumentNullException.ThrowIfNull(markup);
        var sb = new StringBuilder(markup.Length);
        var runs = new List<ColorRun>();
        var stack = new Stack<Color>();
        int bold = 0, italic = 0;
        var i = 0;
        while (i < markup.Length)
        {
            if (markup[i] == '<')
            {
                var close = markup.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = markup.AsSpan(i + 1, close - i - 1);
                    if (TryApplyTag(tag, stack, ref bold, ref italic, out var changed))
                    {
                        if (changed)
                            AddRun(runs, sb.Length, stack.Count > 0 ? stack.Peek() : null,
                                (bold > 0 ? TextFace.Bold : 0) | (italic > 0 ? TextFace.Italic : 0));
                        i = close + 1;
                        continue;
                    }
                }
            }

            sb.Append(markup[i]);
            i++;
        }

        return (sb.ToString(), runs);
    }

    // A run is recorded only where the look changes: a tag pair that opens and closes at one place
    // (an escaped "<") leaves nothing behind.
    private static void AddRun(List<ColorRun> runs, int start, Color? color, TextFace face)
    {
        if (runs.Count > 0 && runs[^1].Start == start)
            runs.RemoveAt(runs.Count - 1);
        var (lastColor, lastFace) = runs.Count > 0 ? (runs[^1].Color, runs[^1].Face) : (null, TextFace.Regular);
        if (lastColor == color && lastFace == face)
            return;
        runs.Add(new ColorRun(start, color, face));
    }

    private static bool TryApplyTag(ReadOnlySpan<char> tag, Stack<Color> stack, ref int bold, ref int italic, out bool colorChanged)
    {
        colorChanged = false;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            _ = char.ToLowerInvariant(tag[0]) == 'b' ? bold++ : italic++;
            colorChanged = true;
            return true;
        }

        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            // A closing tag without its opening one is still markup (dropped), but changes nothing.
            ref var depth = ref char.ToLowerInvariant(tag[1]) == 'b' ? ref bold : ref italic;
            colorChanged = depth > 0;
            depth = Math.Max(0, depth - 1);
            return true;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (stack.Count == 0)
                return false;
            stack.Pop();
            colorChanged = true;
            return true;
        }

        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim().Trim('"');
            if (!TryParseColor(value, out var color))
                return false;
            stack.Push(color);
            colorChanged = true;
            return true;
        }

        return tag.Equals("/size", StringComparison.OrdinalIgnoreCase)
            || (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase)
                && float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out _));
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
                return false;
            color = hex.Length == 6
                ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
                : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }

        return Names.TryGetValue(value.ToString(), out color);
    }
}
