using System.Numerics;

namespace Pellamoor.Realtime;

/// <summary>
/// A built word tree and the matching over it: the search at one position, and the left-to-right scan
/// that masks or collects the matched stretches. The scan gives exactly the stretches of searching
/// every position in turn, but searches only where the start filter says a match can begin: a search
/// from a symbol passes over the run of symbols and then goes on exactly as the search at the word
/// character that ends the run, so on a match the scan extends the stretch back over the symbols in
/// front of it.
/// Immutable once built; any thread.
/// </summary>
internal sealed class SensitiveWordTree
{
    private readonly SensitiveWordStates states;
    private readonly SensitiveWordStartFilter filter;

    private SensitiveWordTree(SensitiveWordNode root, bool useVectors)
    {
        Root = root;
        states = new SensitiveWordStates(root);
        filter = new SensitiveWordStartFilter(root, useVectors);
    }

    public static SensitiveWordTree Empty { get; } = new(new SensitiveWordNode(), useVectors: false);

    public SensitiveWordNode Root { get; }

    /// <summary>
    /// Builds the tree of <paramref name="words"/>, in order: symbols are skipped, each word character
    /// adds or follows a child, and the last code unit marks its node as an end when it is a word character.
    /// </summary>
    public static SensitiveWordTree Build(IEnumerable<string?> words) => Build(words, useVectors: true);

    /// <summary>As <see cref="Build(IEnumerable{string?})"/>; tests also build it without vector steps.</summary>
    internal static SensitiveWordTree Build(IEnumerable<string?> words, bool useVectors)
    {
        ArgumentNullException.ThrowIfNull(words);
        var root = new SensitiveWordNode();
        foreach (var word in words)
        {
            if (string.IsNullOrEmpty(word))
                continue;
            var node = root;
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

        return new SensitiveWordTree(root, useVectors);
    }

    /// <summary>The length of the stretch matched at <paramref name="startIndex"/>, or 0.</summary>
    public int Search(string text, int startIndex)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegative(startIndex);
        return states.Search(text, startIndex);
    }

    /// <summary>
    /// The text with every matched stretch replaced by as many "*"; the length never changes, and a
    /// text without a match comes back as the same string.
    /// </summary>
    public string Replace(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var scan = new StretchScan(this, text);
        if (!scan.Next(out var start, out var length))
            return text;

        return string.Create(text.Length, (Scan: scan, Start: start, Length: length), static (buffer, state) =>
        {
            var (scan, start, length) = state;
            scan.Text.CopyTo(buffer);
            do
                buffer.Slice(start, length).Fill('*');
            while (scan.Next(out start, out length));
        });
    }

    /// <summary>The matched stretches, as substrings, in order of position.</summary>
    public List<string> FindAll(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var found = new List<string>();
        var scan = new StretchScan(this, text);
        while (scan.Next(out var start, out var length))
            found.Add(text.Substring(start, length));
        return found;
    }

    /// <summary>
    /// The position-by-position scan: from each position the search's stretch is taken and the scan
    /// goes on after it, or the scan goes on at the next position. It asks the start filter for a block
    /// of candidate positions at a time and searches only those.
    /// </summary>
    private struct StretchScan
    {
        private const int BlockLength = SensitiveWordStartFilter.BlockLength;

        private readonly SensitiveWordTree tree;
        private readonly string text;

        // Where the position-by-position scan stands: no stretch starts before it.
        private int position;

        // The block being searched and its candidates not yet searched. The next block's candidates
        // are asked for before this block's are searched: the searches' hard-to-predict branches then
        // do not hold up the filter's loads.
        private int block;
        private ulong candidates;
        private ulong nextCandidates;

        public StretchScan(SensitiveWordTree tree, string text)
        {
            this.tree = tree;
            this.text = text;
            if (tree.states.IsEmpty)
            {
                block = text.Length;
                return;
            }

            block = -BlockLength;
            nextCandidates = tree.filter.Candidates(text, 0);
        }

        public readonly ReadOnlySpan<char> Text => text;

        /// <summary>The next stretch, if any; afterwards the scan stands after it.</summary>
        public bool Next(out int start, out int length)
        {
            var span = text.AsSpan();
            while (true)
            {
                while (candidates == 0)
                {
                    if (block + BlockLength >= span.Length)
                    {
                        block = span.Length;
                        start = length = 0;
                        return false;
                    }

                    block += BlockLength;
                    candidates = nextCandidates;
                    var after = block + BlockLength;
                    nextCandidates = after < span.Length ? tree.filter.Candidates(span, after) : 0;
                }

                var i = block + BitOperations.TrailingZeroCount(candidates);
                candidates &= candidates - 1;

                // Candidates inside the last stretch are passed over with it. A search from a symbol
                // would pass over its run only to do what the search at the run's end does; searching
                // at word starts alone also keeps a long run from being walked once per position.
                if (i < position)
                    continue;
                var n = tree.states.SearchAtWordStart(span, i);
                if (n == 0)
                    continue;

                // The scan reaches the symbols in front of the word first, and each of them matches the
                // same stretch from its own position, so the stretch starts at the first of them.
                start = i;
                while (start > position && SensitiveWordUtil.IsSymbol(span[start - 1]))
                    start--;
                length = i + n - start;
                position = i + n;
                return true;
            }
        }
    }
}
