using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Utilities;

/// <summary>One link of a <see cref="HyperlinkText"/>.</summary>
public sealed class HyperlinkInfo
{
    /// <summary>First vertex of the label: four per drawn character before it, spaces not drawn.</summary>
    public int startIndex;

    /// <summary>Last vertex of the label.</summary>
    public int endIndex;

    /// <summary>The link target.</summary>
    public string name = "";

    /// <summary>The label's rectangles in the element's space (top-left origin, y down), one per line it covers.</summary>
    public readonly List<RectF> boxes = new();

    /// <summary>The label as drawn, the title of the page it opens.</summary>
    internal string Label = "";

    /// <summary>Where the label starts in the drawn text, and how long it is.</summary>
    internal int DisplayStart;
    internal int DisplayLength;
}
