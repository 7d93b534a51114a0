using System.Runtime.CompilerServices;

namespace Pellamoor.Realtime;

/// <summary>
/// The word tree compiled into flat arrays for matching. States are numbers, 0 being the root; the
/// root's children are found by character in one table (the look-up every search starts with), and
/// every other state's children are its own short run of the edge arrays, searched in order. No state
/// has the root as a child, so 0 also stands for "no child". Immutable once built; any thread.
/// </summary>
internal sealed class SensitiveWordStates
{
    private const int Root = 0;
    private const int NoChild = 0;

    private readonly int[] rootChildren = new int[char.MaxValue + 1];

    // State s owns the edges firstEdge[s] .. firstEdge[s + 1] - 1: by its character, the child state.
    private readonly int[] firstEdge;
    private readonly char[] edgeChars;
    private readonly int[] edgeTargets;

    // True where a list word ends.
    private readonly bool[] ends;

    /// <summary>Numbers the states of the tree under <paramref name="root"/> breadth first.</summary>
    public SensitiveWordStates(SensitiveWordNode root)
    {
        var nodes = new List<SensitiveWordNode> { root };
        var firstEdges = new List<int>();
        var chars = new List<char>();
        var targets = new List<int>();
        for (var state = 0; state < nodes.Count; state++)
        {
            var node = nodes[state];
            firstEdges.Add(chars.Count);
            foreach (var c in node.ChildChars)
            {
                node.TryGetChild(c, out var child);
                chars.Add(c);
                targets.Add(nodes.Count);
                nodes.Add(child);
            }
        }

        firstEdges.Add(chars.Count);
        firstEdge = [.. firstEdges];
        edgeChars = [.. chars];
        edgeTargets = [.. targets];
        ends = [.. nodes.Select(n => n.IsEnd == 1)];
        for (var e = firstEdge[Root]; e < firstEdge[Root + 1]; e++)
            rootChildren[edgeChars[e]] = edgeTargets[e];
    }

    /// <summary>True when the tree holds no word character at all, so nothing can match.</summary>
    public bool IsEmpty => firstEdge[Root + 1] == 0;

    /// <summary>
    /// The length of the stretch matched at <paramref name="start"/>, or 0: symbols are passed over and
    /// count in the length; a word character that is not a child of the current state ends the search.
    /// </summary>
    public int Search(ReadOnlySpan<char> text, int start) =>
        (uint)start < (uint)text.Length ? Walk(text, start, start, Root, matched: false) : 0;

    /// <summary>
    /// As <see cref="Search"/> at a position inside the text where the scan expects a word to start,
    /// with the root's look-up done once: 0 at once when no word starts with the character there,
    /// a symbol included.
    /// </summary>
    public int SearchAtWordStart(ReadOnlySpan<char> text, int start)
    {
        var first = rootChildren[text[start]];
        if (first == NoChild)
            return 0;
        return ends[first]
            ? Walk(text, start, start + 1, Root, matched: true)
            : Walk(text, start, start + 1, first, matched: false);
    }

    // The search from `start`, standing at `position` in `state`.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Walk(ReadOnlySpan<char> text, int start, int position, int state, bool matched)
    {
        for (; position < text.Length; position++)
        {
            var c = text[position];
            if (SensitiveWordUtil.IsSymbol(c))
                continue;
            var child = state == Root ? rootChildren[c] : Child(state, c);
            if (child == NoChild)
                return matched ? position - start : 0;

            // After an end the state stays where it is: the next code units are looked up among the
            // end's siblings, so a repeated last letter joins the stretch.
            if (ends[child])
                matched = true;
            else
                state = child;
        }

        return matched ? text.Length - start : 0;
    }

    private int Child(int state, char c)
    {
        for (var e = firstEdge[state]; e < firstEdge[state + 1]; e++)
        {
            if (edgeChars[e] == c)
                return edgeTargets[e];
        }

        return NoChild;
    }
}
