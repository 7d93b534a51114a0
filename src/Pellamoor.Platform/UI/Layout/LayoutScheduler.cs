namespace Pellamoor.Platform.UI;

/// <summary>
/// Collects the parts of the tree whose layout changed and lays them out once, in
/// <see cref="UiRoot.Update"/> (and before drawing if something changed after it). A change is
/// recorded at its layout root: the topmost ancestor reached through parents that have a layout
/// group. Rectangle changes made by the layout itself are not recorded again. Main loop only.
/// </summary>
internal sealed class LayoutScheduler
{
    private readonly UiRoot root;
    private readonly List<Node> queue = new();
    private readonly HashSet<Node> queued = new(ReferenceEqualityComparer.Instance);
    private readonly List<Node> batch = new();
    private bool running;

    public LayoutScheduler(UiRoot root)
    {
        this.root = root;
    }

    public bool IsDirty => queue.Count > 0;

    public void MarkDirty(Node node)
    {
        root.Loop?.VerifyAccess();
        if (running || node.IsDestroyed || !ReferenceEquals(node.Root, root))
            return;
        var layoutRoot = node;
        while (layoutRoot.Parent is { } parent && HasEnabledGroup(parent))
            layoutRoot = parent;
        if (!layoutRoot.HasLayoutController)
            return;
        if (queued.Add(layoutRoot))
            queue.Add(layoutRoot);
        root.MarkRedraw();
    }

    /// <summary>Records every layout controller in a subtree that just became shown or attached.</summary>
    public void MarkSubtreeDirty(Node node)
    {
        if (running)
            return;
        MarkDirty(node);
        Visit(node);

        void Visit(Node n)
        {
            foreach (var child in n.Children)
            {
                if (!child.ActiveSelf)
                    continue;
                if (child.HasLayoutController)
                    MarkDirty(child);
                Visit(child);
            }
        }
    }

    /// <summary>Lays out everything recorded since the last run.</summary>
    public void Run()
    {
        if (queue.Count == 0 || running)
            return;
        batch.AddRange(queue);
        queue.Clear();
        queued.Clear();
        running = true;
        try
        {
            // Shallow roots first: a deep root inside a laid-out subtree is then already settled.
            batch.Sort((a, b) => Depth(a).CompareTo(Depth(b)));
            foreach (var node in batch)
            {
                if (node.IsLive)
                    Rebuild(node);
            }
        }
        finally
        {
            running = false;
            batch.Clear();
        }
    }

    /// <summary>Lays out <paramref name="node"/>'s subtree now (a list measuring a row).</summary>
    public void Rebuild(Node node)
    {
        var wasRunning = running;
        running = true;
        try
        {
            CalculateInputs(node, Axis.Horizontal);
            Control(node, Axis.Horizontal);
            CalculateInputs(node, Axis.Vertical);
            Control(node, Axis.Vertical);
        }
        finally
        {
            running = wasRunning;
        }
    }

    private static bool HasEnabledGroup(Node node)
    {
        if (!node.HasLayoutGroup || !node.ActiveInHierarchy)
            return false;
        foreach (var component in node.Components)
        {
            if (component is LayoutGroup { IsActiveAndEnabled: true })
                return true;
        }

        return false;
    }

    private static int Depth(Node node)
    {
        var depth = 0;
        for (var n = node.Parent; n is not null; n = n.Parent)
            depth++;
        return depth;
    }

    // Children first: a parent's sizes come from its children's.
    private static void CalculateInputs(Node node, Axis axis)
    {
        if (!node.ActiveInHierarchy || (!node.HasLayoutElement && !node.HasLayoutGroup))
            return;
        foreach (var child in node.Children)
            CalculateInputs(child, axis);
        foreach (var component in node.Components)
        {
            if (component is not ILayoutElement element || !component.IsActiveAndEnabled)
                continue;
            if (axis == Axis.Horizontal)
                element.CalculateLayoutInputHorizontal();
            else
                element.CalculateLayoutInputVertical();
        }
    }

    // Parents first: a child is placed inside its parent's settled rectangle. A node that sizes
    // itself goes before the node's group, which then lays its children out in the new size.
    private static void Control(Node node, Axis axis)
    {
        if (!node.ActiveInHierarchy || !node.HasLayoutController)
            return;
        var any = Apply(node, axis, selfControllers: true);
        any |= Apply(node, axis, selfControllers: false);
        if (!any)
            return;
        foreach (var child in node.Children)
            Control(child, axis);
    }

    private static bool Apply(Node node, Axis axis, bool selfControllers)
    {
        var any = false;
        foreach (var component in node.Components)
        {
            if (component is not ILayoutController controller || !component.IsActiveAndEnabled)
                continue;
            if ((component is ILayoutSelfController) != selfControllers)
                continue;
            any = true;
            if (axis == Axis.Horizontal)
                controller.SetLayoutHorizontal();
            else
                controller.SetLayoutVertical();
        }

        return any;
    }
}
