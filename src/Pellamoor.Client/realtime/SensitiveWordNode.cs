namespace Pellamoor.Realtime;

/// <summary>
/// One node of the word tree as built: its children by word character and the end mark (the "IsEnd"
/// entry, <see cref="SensitiveWordUtil.END_FLAG"/>). Matching does not walk these nodes but the states
/// compiled from them. Built once, then only read, from any thread.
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
