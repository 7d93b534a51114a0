namespace Pellamoor.Platform.UI;

/// <summary>
/// A compiled node path pattern: names separated by "/", * and ? inside a name, "**" for any number
/// of levels. Matching walks the tree once, carrying the set of pattern positions still possible, so
/// a pattern with several "**" stays linear in the size of the tree.
/// </summary>
internal sealed class NodePattern
{
    private const string AnyDepth = "**";
    private readonly string[] parts;

    private NodePattern(string[] parts)
    {
        this.parts = parts;
    }

    public static NodePattern Parse(string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        var parts = pattern.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            throw new ArgumentException("a node pattern needs at least one name", nameof(pattern));
        return new NodePattern(parts);
    }

    public void Collect(Node start, List<Node> results)
    {
        var states = Closure(new List<int> { 0 });
        Visit(start, states, results);
    }

    private void Visit(Node node, List<int> states, List<Node> results)
    {
        foreach (var child in node.Children)
        {
            var next = new List<int>();
            foreach (var state in states)
            {
                if (state >= parts.Length)
                    continue;
                var part = parts[state];
                if (part == AnyDepth)
                    AddOnce(next, state);
                else if (Glob(part, child.Name))
                    AddOnce(next, state + 1);
            }

            if (next.Count == 0)
                continue;
            next = Closure(next);
            if (next.Contains(parts.Length))
                results.Add(child);
            Visit(child, next, results);
        }
    }

    /// <summary>Adds the positions reachable by letting each "**" match no level at all.</summary>
    private List<int> Closure(List<int> states)
    {
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            if (state < parts.Length && parts[state] == AnyDepth)
                AddOnce(states, state + 1);
        }

        return states;
    }

    private static void AddOnce(List<int> list, int value)
    {
        if (!list.Contains(value))
            list.Add(value);
    }

    /// <summary>Matches a name against a pattern with * (any run) and ? (any one character).</summary>
    internal static bool Glob(string pattern, string name)
    {
        int p = 0, n = 0, star = -1, mark = 0;
        while (n < name.Length)
        {
            if (p < pattern.Length && (pattern[p] == '?' || pattern[p] == name[n]))
            {
                p++;
                n++;
            }
            else if (p < pattern.Length && pattern[p] == '*')
            {
                star = p++;
                mark = n;
            }
            else if (star >= 0)
            {
                p = star + 1;
                n = ++mark;
            }
            else
            {
                return false;
            }
        }

        while (p < pattern.Length && pattern[p] == '*')
            p++;
        return p == pattern.Length;
    }
}
