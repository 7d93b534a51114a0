using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Pellamoor.Platform.UI;

/// <summary>
/// The base of every component: something attached to a <see cref="Node"/> with a lifecycle. The
/// calls come only while the node is attached to a <see cref="UiRoot"/>'s tree:
/// <list type="bullet">
/// <item><see cref="Awake"/> once, when the node is first shown in an attached tree (at once for a
/// component added to such a node);</item>
/// <item><see cref="OnEnable"/> each time the component becomes shown and enabled,
/// <see cref="OnDisable"/> each time it stops being so (hidden, disabled, detached, destroyed);</item>
/// <item><see cref="Start"/> once, before its first <see cref="Update"/>, on the first frame it is
/// shown and enabled;</item>
/// <item><see cref="Update"/> every frame while shown and enabled, then <see cref="LateUpdate"/>
/// after every component's Update;</item>
/// <item><see cref="OnDestroy"/> once, when the component or its node is destroyed (only if it woke).</item>
/// </list>
/// Pointer input reaches components that implement the handler interfaces (<see cref="IPointerClickHandler"/>
/// and its siblings). Main loop only.
/// </summary>
// Every component keeps its methods' metadata, so a native build can still ask which of Update and
// LateUpdate a component overrides.
[DynamicallyAccessedMembers(BehaviourMethods)]
public abstract class Behaviour
{
    private bool enabled = true;
    private UiRoot? registeredRoot;

    public Node Node { get; private set; } = null!;

    /// <summary>The root of the tree the node is attached to, or null.</summary>
    public UiRoot? Root => Node?.Root;

    /// <summary>A disabled component gets no updates and no input and draws nothing.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (IsDestroyed || Node is null)
                return;
            if (value && Node.IsLive && IsAwake)
                DoEnable();
            else if (!value && IsActiveAndEnabled)
                DoDisable();
            OnEnabledChanged();
            Root?.MarkRedraw();
        }
    }

    /// <summary>Enabled, on a shown node of an attached tree (between OnEnable and OnDisable).</summary>
    public bool IsActiveAndEnabled { get; private set; }

    public bool IsDestroyed { get; private set; }

    internal bool IsAwake { get; private set; }

    internal bool IsStarted { get; private set; }

    internal const DynamicallyAccessedMemberTypes BehaviourMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    internal const string UpdateName = nameof(Update);

    internal const string LateUpdateName = nameof(LateUpdate);

    internal bool WantsUpdate => BehaviourOverrides.Of(GetType()).Update;

    internal bool WantsLateUpdate => BehaviourOverrides.Of(GetType()).LateUpdate;

    /// <summary>Called once when the node is first shown in an attached tree.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called once, before the first Update.</summary>
    protected virtual void Start()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>Every frame while shown and enabled.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Every frame, after all Updates.</summary>
    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The main loop of the interface this component is in; null while it is in none (or the interface has none).</summary>
    protected internal Runtime.MainLoop? RootLoop => Node?.Root?.Loop;

    /// <summary>A visual property changed: the root draws again.</summary>
    protected void MarkRedraw() => Node?.Root?.MarkRedraw();

    /// <summary>Something this component contributes to layout changed: lay its part of the tree out again.</summary>
    protected void MarkLayoutDirty()
    {
        if (Node?.Root is { } root && Node.ActiveInHierarchy)
            root.Layout.MarkDirty(Node);
    }

    /// <summary>Destroys this component (not its node).</summary>
    public void DestroySelf() => Node?.RemoveComponent(this);

    internal virtual void OnEnabledChanged()
    {
    }

    internal void Attach(Node node) => Node = node;

    /// <summary>Right after the component joined its node, before any lifecycle call.</summary>
    internal virtual void OnAdded()
    {
    }

    internal void OnNodeLive()
    {
        if (IsDestroyed)
            return;
        if (!IsAwake)
        {
            IsAwake = true;
            Awake();
            if (IsDestroyed || !Node.IsLive)
                return;
        }

        if (enabled && !IsActiveAndEnabled)
            DoEnable();
    }

    internal void OnNodeDormant()
    {
        if (IsActiveAndEnabled)
            DoDisable();
    }

    internal void DestroyComponent()
    {
        if (IsDestroyed)
            return;
        if (IsActiveAndEnabled)
            DoDisable();
        IsDestroyed = true;
        if (IsAwake)
            OnDestroy();
    }

    internal void InvokeStart()
    {
        IsStarted = true;
        Start();
    }

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    private void DoEnable()
    {
        IsActiveAndEnabled = true;
        registeredRoot = Node.Root;
        registeredRoot?.Register(this);
        OnEnable();
    }

    private void DoDisable()
    {
        IsActiveAndEnabled = false;
        registeredRoot?.Unregister(this);
        registeredRoot = null;
        OnDisable();
    }
}

/// <summary>
/// The behaviours that get a per-frame call, in the order they were enabled. Removal leaves a hole
/// that is swept later, so a behaviour may disable itself or others while the list is being run.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour?> items = new();
    private readonly Dictionary<Behaviour, int> index = new(ReferenceEqualityComparer.Instance);
    private int holes;

    public int Count => items.Count - holes;

    public void Add(Behaviour behaviour)
    {
        if (index.ContainsKey(behaviour))
            return;
        index[behaviour] = items.Count;
        items.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        if (!index.Remove(behaviour, out var i))
            return;
        items[i] = null;
        holes++;
    }

    /// <summary>Runs <paramref name="action"/> for each behaviour present when the run began and still present.</summary>
    public void ForEach(Action<Behaviour> action)
    {
        var count = items.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = items[i];
            if (behaviour is not null)
                action(behaviour);
        }

        if (holes > 16 && holes > items.Count / 2)
            Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < items.Count; read++)
        {
            var behaviour = items[read];
            if (behaviour is null)
                continue;
            items[write] = behaviour;
            index[behaviour] = write;
            write++;
        }

        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }
}

/// <summary>Which of Update and LateUpdate each component type overrides, found once per type. Any thread.</summary>
internal static class BehaviourOverrides
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> Overrides = new();

    // Looked up directly (not through GetOrAdd's delegate), so the trimmer sees the type's annotation reach the lookup.
    public static (bool Update, bool LateUpdate) Of([DynamicallyAccessedMembers(Behaviour.BehaviourMethods)] Type type) =>
        Overrides.TryGetValue(type, out var found) ? found : Overrides[type] = FindOverrides(type);

    private static (bool, bool) FindOverrides([DynamicallyAccessedMembers(Behaviour.BehaviourMethods)] Type type)
    {
        return (Overridden(type, Behaviour.UpdateName), Overridden(type, Behaviour.LateUpdateName));

        static bool Overridden([DynamicallyAccessedMembers(Behaviour.BehaviourMethods)] Type type, string name)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            try
            {
                return type.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
            }
            catch (AmbiguousMatchException)
            {
                // A derived class hides the method with its own of the same name: call it every frame to be safe.
                return true;
            }
        }
    }
}
