namespace Pellamoor.Realtime;

/// <summary>
/// One node of the word tree: its children by word character and the end mark (the "IsEnd" entry,
/// <see cref="SensitiveWordUtil.END_FLAG"/>). Built once, then only read, from any thread.
/// </summary>
public sealed class SensitiveWordNode
{
    private readonly Dictionary<char, SensitiveWordNode> children = new();

    /// <summary>1 when a list word ends at this node, 0 otherwise.</summary>
    public int IsEnd { get; internal set; }

    /// <summary>The number of child entries (the end mark is not one).</summary>
    public int Count => children.Count;

    public bool TryGetChild(char c, out SensitiveWordNode child) => children.TryGetValue(c, out child!);

    internal IEnumerable<char> ChildChars => children.Keys;

    internal SensitiveWordNode GetOrAddChild(char c)
    {
        if (!children.TryGetValue(c, out var child))
        {
            child = new SensitiveWordNode();
            children.Add(c, child);
        }

        return child;
    }
}

/// <summary>
/// A built word tree and the matching over it: the per-position search, and the left-to-right scan
/// that masks or collects the matched stretches. The scan gives exactly the stretches of searching
/// every position in turn; it only skips positions whose search is known to find nothing (a word
/// character no list word starts with) and answers a run of symbols from the one search at the word
/// character that ends the run, which keeps long runs of spaces or punctuation linear. Immutable once
/// built; any thread.
/// </summary>
internal sealed class SensitiveWordTree
{
    // The root's child characters as bits, for the scan's fast "no word starts here" answer.
    private readonly ulong[] firstChars = new ulong[65536 / 64];

    private SensitiveWordTree()
    {
    }

    public static SensitiveWordTree Empty { get; } = new();

    public SensitiveWordNode Root { get; } = new();

    /// <summary>
    /// Builds the tree of <paramref name="words"/>, in order: symbols are skipped, each word character
    /// adds or follows a child, and the last code unit marks its node as an end when it is a word character.
    /// </summary>
    public static SensitiveWordTree Build(IEnumerable<string?> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        var tree = new SensitiveWordTree();
        foreach (var word in words)
        {
            if (string.IsNullOrEmpty(word))
                continue;
            var node = tree.Root;
            for (var i = 0; i < word.Length; i++)
            {
                var c = word[i];
                if (SensitiveWordUtil.IsSymbol(c))
                    continue;
                var child = node.GetOrAddChild(c);
                if (i == word.Length - 1)
                    child.IsEnd = 1;
                node = child;
            }
        }

        foreach (var c in tree.Root.ChildChars)
            tree.firstChars[c >> 6] |= 1UL << (c & 63);
        return tree;
    }

    /// <summary>The length of the stretch matched at <paramref name="startIndex"/>, or 0.</summary>
    public int Search(string text, int startIndex)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegative(startIndex);
        if (startIndex >= text.Length)
            return 0;

        var node = Root;
        var matched = false;
        for (var count = 0; ; count++)
        {
            var c = text[startIndex + count];
            if (!SensitiveWordUtil.IsSymbol(c))
            {
                if (!node.TryGetChild(c, out var child))
                    return matched ? count : 0;

                // After an end the node stays where it is: the next code units are looked up among the
                // end node's siblings, so a repeated last letter joins the stretch.
                if (child.IsEnd == 1)
                    matched = true;
                else
                    node = child;
            }

            if (startIndex + count + 1 >= text.Length)
                return matched ? count + 1 : 0;
        }
    }

    /// <summary>The text with every matched stretch replaced by as many "*"; the length never changes.</summary>
    public string Replace(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var position = 0;
        if (!FindNext(text, ref position, out var start, out var length))
            return text;

        return string.Create(text.Length, (Tree: this, Text: text, Start: start, Length: length, Position: position), static (buffer, state) =>
        {
            var (tree, text, start, length, position) = state;
            text.AsSpan().CopyTo(buffer);
            do
                buffer.Slice(start, length).Fill('*');
            while (tree.FindNext(text, ref position, out start, out length));
        });
    }

    /// <summary>The matched stretches, as substrings, in order of position.</summary>
    public List<string> FindAll(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var found = new List<string>();
        var position = 0;
        while (FindNext(text, ref position, out var start, out var length))
            found.Add(text.Substring(start, length));
        return found;
    }

    /// <summary>
    /// The next stretch the position-by-position scan masks, starting the scan at
    /// <paramref name="position"/>; afterwards <paramref name="position"/> is where the scan goes on.
    /// </summary>
    private bool FindNext(string text, ref int position, out int start, out int length)
    {
        var end = text.Length;
        var i = position;
        while (i < end)
        {
            var c = text[i];
            if (SensitiveWordUtil.IsSymbol(c))
            {
                // A search from a symbol passes over the whole run and then goes on exactly as the
                // search at the run's first word character: every position of the run gives that
                // result plus its distance to it, or 0 — so the first position of the run decides.
                var wordAt = i + 1;
                while (wordAt < end && SensitiveWordUtil.IsSymbol(text[wordAt]))
                    wordAt++;
                if (wordAt == end)
                    break;
                var n = StartsWord(text[wordAt]) ? Search(text, wordAt) : 0;
                if (n > 0)
                    return Found(i, wordAt + n - i, out start, out length, ref position);
                i = wordAt + 1;
                continue;
            }

            if (StartsWord(c))
            {
                var n = Search(text, i);
                if (n > 0)
                    return Found(i, n, out start, out length, ref position);
            }

            i++;
        }

        position = end;
        start = length = 0;
        return false;
    }

    private static bool Found(int at, int n, out int start, out int length, ref int position)
    {
        start = at;
        length = n;
        position = at + n;
        return true;
    }

    private bool StartsWord(char c) => (firstChars[c >> 6] & (1UL << (c & 63))) != 0;
}
