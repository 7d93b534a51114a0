namespace Pellamoor.Realtime;

/// <summary>
/// One node of the word tree: its children by word character and the end mark (the "IsEnd" entry,
/// <see cref="SensitiveWordUtil.END_FLAG"/>). The children are two parallel arrays searched with a
/// vectorised scan: nodes below the root hold a handful of children, where that beats hashing. Built
/// once, then only read, from any thread.
/// </summary>
public sealed class SensitiveWordNode
{
    private char[] keys = [];
    private SensitiveWordNode[] children = [];

    /// <summary>1 when a list word ends at this node, 0 otherwise.</summary>
    public int IsEnd { get; internal set; }

    /// <summary>The number of child entries (the end mark is not one).</summary>
    public int Count => keys.Length;

    internal ReadOnlySpan<char> ChildChars => keys;

    public bool TryGetChild(char c, out SensitiveWordNode child)
    {
        var i = keys.AsSpan().IndexOf(c);
        child = i >= 0 ? children[i] : null!;
        return i >= 0;
    }

    internal SensitiveWordNode GetOrAddChild(char c)
    {
        if (TryGetChild(c, out var child))
            return child;
        child = new SensitiveWordNode();
        Array.Resize(ref keys, keys.Length + 1);
        Array.Resize(ref children, children.Length + 1);
        keys[^1] = c;
        children[^1] = child;
        return child;
    }
}

/// <summary>
/// A built word tree and the matching over it: the per-position search, and the left-to-right scan
/// that masks or collects the matched stretches. The scan gives exactly the stretches of searching
/// every position in turn, but only searches where a list word can start: a search from any other
/// word character finds nothing, and a search from a symbol passes over the run of symbols and then
/// goes on exactly as the search at the word character that ends the run. So the scan searches only
/// at a character some word starts with, and there only when the next word character can follow it
/// (a small bit filter answers that); on a match it extends the stretch back over the symbols in
/// front of it.
/// Immutable once built; any thread.
/// </summary>
internal sealed class SensitiveWordTree
{
    private const int PairFilterBits = 1 << 16;
    private const char EndOfText = '\uFFFF';

    // The root's children by character: the first look-up of every search, and the hottest.
    private readonly SensitiveWordNode?[] rootChildren = new SensitiveWordNode?[char.MaxValue + 1];

    // A filter over (character, next word character) pairs a search can get past the first
    // character with: every first character with each of its children. A search at a pair that is
    // not in it finds nothing. A word of one character matches whatever follows it: those
    // characters have a bit of their own.
    private readonly ulong[] pairFilter = new ulong[PairFilterBits / 64];
    private readonly ulong[] oneCharacterWords = new ulong[(char.MaxValue + 1) / 64];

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
        {
            tree.Root.TryGetChild(c, out var child);
            tree.rootChildren[c] = child;
            if (child.IsEnd == 1)
                tree.oneCharacterWords[c >> 6] |= 1UL << c;
            foreach (var next in child.ChildChars)
                tree.AddPair(c, next);
        }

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
                SensitiveWordNode? child;
                if (ReferenceEquals(node, Root))
                    child = rootChildren[c];
                else if (!node.TryGetChild(c, out child))
                    child = null;
                if (child is null)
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
        var span = text.AsSpan();
        var last = span.Length - 1;
        for (var i = position; i <= last; i++)
        {
            // Only a character some word starts with can start a stretch (symbols join one only in
            // front of a word, below); skipping the others first also keeps a long run of symbols
            // from being walked once per position.
            var c = span[i];
            if (rootChildren[c] is null)
                continue;

            // The search passes over symbols, so the pair is the character and the next word character.
            var j = i + 1;
            while (j <= last && SensitiveWordUtil.IsSymbol(span[j]))
                j++;
            var bit = PairBit(c, j <= last ? span[j] : EndOfText);
            if ((((pairFilter[bit >> 6] >> bit) | (oneCharacterWords[c >> 6] >> c)) & 1) == 0)
                continue;

            var n = Search(text, i);
            if (n == 0)
                continue;

            // The scan reaches the symbols in front of the word first, and each of them matches the
            // same stretch from its own position, so the stretch starts at the first of them.
            start = i;
            while (start > position && SensitiveWordUtil.IsSymbol(text[start - 1]))
                start--;
            length = i + n - start;
            position = i + n;
            return true;
        }

        position = text.Length;
        start = length = 0;
        return false;
    }

    private void AddPair(char c, char next)
    {
        var bit = PairBit(c, next);
        pairFilter[bit >> 6] |= 1UL << bit;
    }

    private static int PairBit(char c, char next) => (int)((uint)((c * 40503) ^ (next * 1009)) & (PairFilterBits - 1));
}
