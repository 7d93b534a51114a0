using System.Numerics;
using System.Text;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.UI;

/// <summary>
/// A named object in the interface tree: it can be shown or hidden, it has a place among its
/// siblings (the last child is drawn on top), a rectangle, and components (<see cref="Behaviour"/>s).
/// Main loop only.
/// <para>
/// The rectangle follows the anchored-rectangle model with <b>y pointing up</b>, in canvas units of
/// the 1080 × 1920 reference canvas. <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions
/// of the parent's rectangle ((0, 0) its bottom-left corner, (1, 1) its top-right); the node's size is
/// the anchors' span plus <see cref="SizeDelta"/>; <see cref="Pivot"/> is a fraction of the node's
/// own rectangle; <see cref="AnchoredPosition"/> places the pivot relative to the anchor reference
/// point (the anchors' corners blended by the pivot), +y upwards. So a bar anchored to the bottom
/// with anchored position (0, 300) sits 300 units above the bottom, and (0.5, −h) slides a sheet
/// anchored to the bottom out of sight. <see cref="LocalScale"/> scales the node and its children
/// around the pivot.
/// </para>
/// <para>
/// <see cref="WorldRect"/> is the result in canvas coordinates with <b>y pointing down</b> (0 at the
/// top of the canvas), the form that drawing and hit testing use. It is computed lazily: changing a
/// rectangle field marks the node and its subtree dirty, and the next read recomputes only what is
/// dirty.
/// </para>
/// <para>
/// Lifecycle: components get their lifecycle calls only while the node is attached to a
/// <see cref="UiRoot"/>'s tree. A tree can be built detached (a template) and attached in one go;
/// its components then wake up together, with their fields already set.
/// </para>
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = new();
    private readonly List<Behaviour> components = new();
    private string name;
    private Node? parent;
    private bool activeSelf = true;
    private bool activeInHierarchy = true;

    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 localScale = Vector2.One;

    private bool geometryDirty = true;
    private Vector2 size;
    private Vector2 worldPivot;
    private Vector2 worldScale = Vector2.One;
    private float flipHeight;
    private RectF worldRect;

    public Node(string name = "Node", Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
        parent?.AddChild(this);
    }

    public string Name
    {
        get => name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            name = value;
        }
    }

    public Node? Parent => parent;

    /// <summary>The interface root this node's tree is attached to, or null while detached.</summary>
    public UiRoot? Root { get; private set; }

    public ReadOnlyItems<Node> Children => new(children);

    public int ChildCount => children.Count;

    public Node GetChild(int index) => children[index];

    public ReadOnlyItems<Behaviour> Components => new(components);

    public bool IsDestroyed { get; private set; }

    // ---- tree -------------------------------------------------------------------------------

    /// <summary>Adds <paramref name="child"/> as the last child (drawn on top of its siblings).</summary>
    public Node AddChild(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(this);
        return child;
    }

    /// <summary>
    /// Moves this node under <paramref name="newParent"/> (null detaches it), at
    /// <paramref name="siblingIndex"/> or last. The node keeps its own rectangle fields.
    /// </summary>
    public void SetParent(Node? newParent, int? siblingIndex = null)
    {
        ThrowIfDestroyed();
        if (newParent is not null)
        {
            newParent.ThrowIfDestroyed();
            for (var n = newParent; n is not null; n = n.parent)
            {
                if (ReferenceEquals(n, this))
                    throw new InvalidOperationException($"'{Path}' cannot become a child of its own descendant '{newParent.Path}'");
            }
        }

        if (ReferenceEquals(newParent, parent))
        {
            if (siblingIndex is { } i && newParent is not null)
                SetSiblingIndex(i);
            return;
        }

        var oldParent = parent;
        var wasLive = IsLive;
        if (oldParent is not null)
        {
            oldParent.children.Remove(this);
            oldParent.OnChildrenChanged();
        }

        parent = newParent;
        if (newParent is not null)
        {
            var index = siblingIndex is { } s ? Math.Clamp(s, 0, newParent.children.Count) : newParent.children.Count;
            newParent.children.Insert(index, this);
        }

        var newRoot = newParent?.Root;
        if (!ReferenceEquals(newRoot, Root))
        {
            var oldRoot = Root;
            SetRootRecursive(newRoot);
            oldRoot?.OnNodeDetached(this);
        }

        UpdateActiveInHierarchy(wasLive);
        InvalidateGeometry();
        newParent?.OnChildrenChanged();
        if (IsLive)
            Root!.Layout.MarkSubtreeDirty(this);
    }

    /// <summary>True when this node is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsSelfOrDescendantOf(Node ancestor)
    {
        for (var n = this; n is not null; n = n.parent)
        {
            if (ReferenceEquals(n, ancestor))
                return true;
        }

        return false;
    }

    public int SiblingIndex => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
            return;
        var list = parent.children;
        var current = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current == index)
            return;
        list.RemoveAt(current);
        list.Insert(index, this);
        parent.OnChildrenChanged();
    }

    /// <summary>Places the node in front of all its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    private void OnChildrenChanged()
    {
        if (Root is null)
            return;
        Root.MarkRedraw();
        if (activeInHierarchy)
            Root.Layout.MarkDirty(this);
    }

    // ---- active -----------------------------------------------------------------------------

    /// <summary>The node's own shown/hidden flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Shown: this node and every ancestor are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Attached to a root and shown: its components receive lifecycle calls.</summary>
    internal bool IsLive => Root is not null && activeInHierarchy && !IsDestroyed;

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (activeSelf == value)
            return;
        var wasLive = IsLive;
        activeSelf = value;
        UpdateActiveInHierarchy(wasLive);
        if (Root is not null)
        {
            Root.MarkRedraw();
            // A shown or hidden child changes its parent's layout; a shown subtree lays itself out.
            if (parent is not null)
                Root.Layout.MarkDirty(parent);
            if (IsLive)
                Root.Layout.MarkSubtreeDirty(this);
        }
    }

    private void UpdateActiveInHierarchy(bool wasLive)
    {
        var now = activeSelf && (parent?.activeInHierarchy ?? true);
        var nowLive = Root is not null && now && !IsDestroyed;
        if (now == activeInHierarchy && wasLive == nowLive)
            return;
        activeInHierarchy = now;
        if (nowLive && !wasLive)
            BecomeLive();
        else if (!nowLive && wasLive)
            BecomeDormant();

        using var snapshot = new Snapshot<Node>(children);
        for (var i = 0; i < snapshot.Count; i++)
        {
            var child = snapshot[i];
            child.UpdateActiveInHierarchy(child.activeInHierarchy && wasLive);
        }
    }

    private void BecomeLive()
    {
        using var snapshot = new Snapshot<Behaviour>(components);
        for (var i = 0; i < snapshot.Count; i++)
        {
            var component = snapshot[i];
            if (!ReferenceEquals(component.Node, this) || IsDestroyed)
                continue;
            component.OnNodeLive();
        }
    }

    private void BecomeDormant()
    {
        using var snapshot = new Snapshot<Behaviour>(components);
        for (var i = 0; i < snapshot.Count; i++)
            snapshot[i].OnNodeDormant();
    }

    internal void AttachToRoot(UiRoot root) => Root = root;

    private void SetRootRecursive(UiRoot? root)
    {
        Root = root;
        foreach (var child in children)
            child.SetRootRecursive(root);
    }

    /// <summary>
    /// Shown and drawn: active in the hierarchy, not faded out by an opacity group, and not entirely
    /// outside the clipping viewports above it.
    /// </summary>
    public bool IsVisible
    {
        get
        {
            if (!activeInHierarchy || IsDestroyed)
                return false;
            var rect = WorldRect;
            for (var n = this; n is not null; n = n.parent)
            {
                if (n.CanvasGroup is { IsActiveAndEnabled: true } group && group.Alpha <= 0f)
                    return false;
                if (!ReferenceEquals(n, this) && n.RectMask is { IsActiveAndEnabled: true } && !Touches(n.WorldRect, rect))
                    return false;
            }

            return Root is null || Touches(Root.CanvasRect, rect);
        }
    }

    private static bool Touches(RectF clip, RectF rect) =>
        rect.IsEmpty
            ? rect.X >= clip.Left && rect.X <= clip.Right && rect.Y >= clip.Top && rect.Y <= clip.Bottom
            : clip.Overlaps(rect);

    // ---- rectangle --------------------------------------------------------------------------

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            if (anchorMin == value)
                return;
            anchorMin = value;
            OnShapeChanged(sizeMayChange: true);
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            if (anchorMax == value)
                return;
            anchorMax = value;
            OnShapeChanged(sizeMayChange: true);
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            if (pivot == value)
                return;
            pivot = value;
            OnShapeChanged(sizeMayChange: false);
        }
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            if (anchoredPosition == value)
                return;
            anchoredPosition = value;
            OnShapeChanged(sizeMayChange: false);
        }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            if (sizeDelta == value)
                return;
            sizeDelta = value;
            OnShapeChanged(sizeMayChange: true);
        }
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale == value)
                return;
            localScale = value;
            OnShapeChanged(sizeMayChange: false);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = sizeDelta - offset;
            AnchoredPosition = anchoredPosition + offset * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = sizeDelta + offset;
            AnchoredPosition = anchoredPosition + offset * pivot;
        }
    }

    /// <summary>The node's own size in its units (before scale), from its anchors and the parent's size.</summary>
    public Vector2 Size
    {
        get
        {
            EnsureGeometry();
            return size;
        }
    }

    /// <summary>The product of the scales from the root down to this node.</summary>
    public Vector2 WorldScale
    {
        get
        {
            EnsureGeometry();
            return worldScale;
        }
    }

    /// <summary>The node's rectangle in canvas units, y pointing down.</summary>
    public RectF WorldRect
    {
        get
        {
            EnsureGeometry();
            return worldRect;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the anchors' span counts towards it).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float value)
    {
        var parentSize = parent?.Size ?? Vector2.Zero;
        var i = (int)axis;
        var span = (anchorMax[i] - anchorMin[i]) * parentSize[i];
        var delta = sizeDelta;
        delta[i] = value - span;
        SizeDelta = delta;
    }

    /// <summary>Converts a canvas point (y down) into this node's rectangle space: (0, 0) its top-left corner, y down, unscaled units.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        EnsureGeometry();
        var scale = new Vector2(worldScale.X == 0 ? 1 : worldScale.X, worldScale.Y == 0 ? 1 : worldScale.Y);
        return (canvasPoint - new Vector2(worldRect.X, worldRect.Y)) / scale;
    }

    /// <summary>Converts a point of this node's rectangle space (top-left origin, y down) to canvas units.</summary>
    public Vector2 LocalToCanvas(Vector2 localPoint)
    {
        EnsureGeometry();
        return new Vector2(worldRect.X, worldRect.Y) + localPoint * worldScale;
    }

    private void OnShapeChanged(bool sizeMayChange)
    {
        InvalidateGeometry();
        if (sizeMayChange)
            OnSizeMayHaveChanged(notifyParent: true);
    }

    private void OnSizeMayHaveChanged(bool notifyParent)
    {
        var root = Root;
        if (root is null || !activeInHierarchy)
            return;
        if (HasLayoutController)
            root.Layout.MarkDirty(this);
        else if (HasSizeDependentContent)
            root.MarkRedraw();
        if (notifyParent && parent is not null && parent.HasLayoutGroup)
            root.Layout.MarkDirty(parent);
        foreach (var child in children)
        {
            if (child.anchorMin.X != child.anchorMax.X || child.anchorMin.Y != child.anchorMax.Y)
                child.OnSizeMayHaveChanged(notifyParent: false);
        }
    }

    internal void InvalidateGeometry()
    {
        if (geometryDirty)
            return;
        geometryDirty = true;
        Root?.MarkRedraw();
        foreach (var child in children)
            child.InvalidateGeometry();
    }

    private void EnsureGeometry()
    {
        if (!geometryDirty)
            return;
        if (parent is null)
        {
            size = sizeDelta;
            worldScale = localScale;
            worldPivot = anchoredPosition;
            flipHeight = size.Y;
        }
        else
        {
            parent.EnsureGeometry();
            var parentSize = parent.size;
            var parentMin = -parent.pivot * parentSize;
            var aMin = parentMin + anchorMin * parentSize;
            var aMax = parentMin + anchorMax * parentSize;
            size = aMax - aMin + sizeDelta;
            var localPivot = aMin + (aMax - aMin) * pivot + anchoredPosition;
            worldScale = parent.worldScale * localScale;
            worldPivot = parent.worldPivot + parent.worldScale * localPivot;
            flipHeight = parent.flipHeight;
        }

        var w = MathF.Max(0f, size.X) * MathF.Abs(worldScale.X);
        var h = MathF.Max(0f, size.Y) * MathF.Abs(worldScale.Y);
        var minX = worldPivot.X - MathF.Abs(worldScale.X) * pivot.X * MathF.Max(0f, size.X);
        var minY = worldPivot.Y - MathF.Abs(worldScale.Y) * pivot.Y * MathF.Max(0f, size.Y);
        worldRect = new RectF(minX, flipHeight - (minY + h), w, h);
        geometryDirty = false;
    }

    // ---- components -------------------------------------------------------------------------

    internal CanvasGroup? CanvasGroup { get; private set; }

    internal RectMask? RectMask { get; private set; }

    internal bool HasLayoutGroup { get; private set; }

    internal bool HasLayoutController { get; private set; }

    internal bool HasLayoutElement { get; private set; }

    /// <summary>Some component draws differently at another size (a text re-wraps).</summary>
    private bool HasSizeDependentContent { get; set; }

    /// <summary>Adds a new component of type <typeparamref name="T"/> and returns it.</summary>
    public T AddComponent<T>()
        where T : Behaviour, new()
    {
        ThrowIfDestroyed();
        var component = new T();
        component.Attach(this);
        components.Add(component);
        RefreshComponentFlags();
        component.OnAdded();
        if (IsLive && ReferenceEquals(component.Node, this))
            component.OnNodeLive();
        if (Root is not null && activeInHierarchy)
        {
            Root.MarkRedraw();
            Root.Layout.MarkDirty(this);
        }

        return component;
    }

    /// <summary>The first component that is a <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T t)
                return t;
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var component in components)
        {
            if (component is T t)
                list.Add(t);
        }

        return list;
    }

    /// <summary>The first <typeparamref name="T"/> on this node or below it, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    private void CollectComponents<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        foreach (var component in components)
        {
            if (component is T t)
                list.Add(t);
        }

        foreach (var child in children)
            child.CollectComponents(list, includeInactive);
    }

    /// <summary>The first <typeparamref name="T"/> on this node or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var n = this; n is not null; n = n.parent)
        {
            if (n.GetComponent<T>() is { } found)
                return found;
        }

        return null;
    }

    /// <summary>Removes and destroys one component of this node.</summary>
    public void RemoveComponent(Behaviour component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!components.Remove(component))
            return;
        component.DestroyComponent();
        RefreshComponentFlags();
        if (Root is not null && activeInHierarchy)
        {
            Root.MarkRedraw();
            Root.Layout.MarkDirty(this);
        }
    }

    internal void RefreshComponentFlags()
    {
        CanvasGroup = GetComponent<CanvasGroup>();
        RectMask = GetComponent<RectMask>();
        HasLayoutGroup = false;
        HasLayoutController = false;
        HasLayoutElement = false;
        HasSizeDependentContent = false;
        foreach (var component in components)
        {
            if (component is LayoutGroup)
                HasLayoutGroup = true;
            if (component is ILayoutController)
                HasLayoutController = true;
            if (component is ILayoutElement)
                HasLayoutElement = true;
            if (component is Text)
                HasSizeDependentContent = true;
        }
    }

    /// <summary>
    /// Destroys this node, its subtree and their components: hidden components are told first
    /// (OnDisable), then every woken component is destroyed (OnDestroy), then the node leaves its parent.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        var root = Root;
        var wasLive = IsLive;
        if (wasLive)
            BecomeDormantRecursive();
        DestroyRecursive();
        if (parent is not null)
        {
            var p = parent;
            p.children.Remove(this);
            parent = null;
            p.OnChildrenChanged();
        }

        SetRootRecursive(null);
        root?.OnNodeDetached(this);
        root?.MarkRedraw();
    }

    private void BecomeDormantRecursive()
    {
        if (!activeInHierarchy)
            return;
        BecomeDormant();
        using var snapshot = new Snapshot<Node>(children);
        for (var i = 0; i < snapshot.Count; i++)
            snapshot[i].BecomeDormantRecursive();
    }

    private void DestroyRecursive()
    {
        IsDestroyed = true;
        foreach (var component in components.ToArray())
            component.DestroyComponent();
        foreach (var child in children.ToArray())
            child.DestroyRecursive();
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"the node '{name}' has been destroyed");
    }

    // ---- lookup -----------------------------------------------------------------------------

    /// <summary>
    /// The names from the top of the tree down to this node, joined by "/": the top node itself
    /// (the canvas of a <see cref="UiRoot"/>) is not part of it, so a panel "Login" directly under the
    /// canvas has the path "Login".
    /// </summary>
    public string Path
    {
        get
        {
            if (parent is null)
                return string.Empty;
            var names = new List<string>();
            for (var n = this; n.parent is not null; n = n.parent)
                names.Add(n.name);
            names.Reverse();
            return string.Join('/', names);
        }
    }

    /// <summary>
    /// A descendant by a path of child names ("Head/add/Text"), each step taking the first child of
    /// that name in sibling order; hidden nodes are found too. Null when a step has no such child.
    /// </summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        // Walked over slices of the path rather than split into strings: rows look their parts up as they bind.
        var rest = path.AsSpan();
        while (!rest.IsEmpty)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty)
                continue;
            Node? next = null;
            foreach (var child in node.children)
            {
                if (part.SequenceEqual(child.name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
                return null;
            node = next;
        }

        return node;
    }

    /// <summary>
    /// The descendants whose path below this node matches <paramref name="pattern"/>, depth first in
    /// sibling order. A pattern is names separated by "/"; a name may use * and ? as wildcards; "**"
    /// stands for any number of levels (none included): "**/LoginBtn", "Login/**/agreeBtn".
    /// </summary>
    public IEnumerable<Node> Match(string pattern)
    {
        var compiled = NodePattern.Parse(pattern);
        var results = new List<Node>();
        compiled.Collect(this, results);
        return results;
    }

    /// <summary>The first match of <paramref name="pattern"/> that <see cref="IsVisible"/>, or null.</summary>
    public Node? FindVisible(string pattern)
    {
        foreach (var node in Match(pattern))
        {
            if (node.IsVisible)
                return node;
        }

        return null;
    }

    public override string ToString()
    {
        var path = Path;
        return path.Length == 0 ? name : path;
    }

    internal string Describe()
    {
        var sb = new StringBuilder(Path);
        sb.Append(activeInHierarchy ? " (shown)" : " (hidden)");
        return sb.ToString();
    }
}
