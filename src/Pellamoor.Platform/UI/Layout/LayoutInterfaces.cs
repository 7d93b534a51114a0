namespace Pellamoor.Platform.UI;

/// <summary>
/// Something that tells a layout group how big it would like to be. A value below 0 means "no
/// opinion"; where several components of a node answer, the highest <see cref="LayoutPriority"/>
/// wins and, among equals, the largest value.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Computes the width values; children have already computed theirs.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the height values, after all widths of the pass are settled.</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles during the layout pass: its children's (a group) or its own (a fitter).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own node; it runs before the node's other controllers.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>Reads the layout values of a node from its <see cref="ILayoutElement"/> components.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(Node node, Axis axis) =>
        axis == Axis.Horizontal ? GetMinWidth(node) : GetMinHeight(node);

    public static float GetPreferredSize(Node node, Axis axis) =>
        axis == Axis.Horizontal ? GetPreferredWidth(node) : GetPreferredHeight(node);

    public static float GetFlexibleSize(Node node, Axis axis) =>
        axis == Axis.Horizontal ? GetFlexibleWidth(node) : GetFlexibleHeight(node);

    public static float GetMinWidth(Node node) => GetProperty(node, static e => e.MinWidth, 0f);

    public static float GetMinHeight(Node node) => GetProperty(node, static e => e.MinHeight, 0f);

    public static float GetPreferredWidth(Node node) =>
        MathF.Max(GetMinWidth(node), GetProperty(node, static e => e.PreferredWidth, 0f));

    public static float GetPreferredHeight(Node node) =>
        MathF.Max(GetMinHeight(node), GetProperty(node, static e => e.PreferredHeight, 0f));

    public static float GetFlexibleWidth(Node node) => GetProperty(node, static e => e.FlexibleWidth, 0f);

    public static float GetFlexibleHeight(Node node) => GetProperty(node, static e => e.FlexibleHeight, 0f);

    /// <summary>True when a layout element on the node asks its parent's group to leave it alone.</summary>
    public static bool IgnoresLayout(Node node)
    {
        foreach (var component in node.Components)
        {
            if (component is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true })
                return true;
        }

        return false;
    }

    private static float GetProperty(Node node, Func<ILayoutElement, float> property, float fallback)
    {
        var result = fallback;
        var bestPriority = int.MinValue;
        foreach (var component in node.Components)
        {
            if (component is not ILayoutElement element || !component.IsActiveAndEnabled)
                continue;
            var value = property(element);
            if (value < 0f)
                continue;
            var priority = element.LayoutPriority;
            if (priority > bestPriority)
            {
                result = value;
                bestPriority = priority;
            }
            else if (priority == bestPriority && value > result)
            {
                result = value;
            }
        }

        return result;
    }
}
