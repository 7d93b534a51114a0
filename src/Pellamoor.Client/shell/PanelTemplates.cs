namespace Pellamoor.Shell;

/// <summary>
/// The panel templates by resource path: each builder makes a fresh, detached node tree with the
/// panel's behaviour on its root and returns that behaviour. The panel manager builds a panel from
/// here on its first opening; an unknown path yields none. Main loop only.
/// </summary>
public sealed class PanelTemplates
{
    private readonly Dictionary<string, Func<Home_PanelBase>> builders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the template of <paramref name="panelPath"/>.</summary>
    public void Register(string panelPath, Func<Home_PanelBase> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(panelPath);
        ArgumentNullException.ThrowIfNull(builder);
        builders[panelPath] = builder;
    }

    public bool Contains(string panelPath) => builders.ContainsKey(panelPath);

    /// <summary>A new copy of the template at <paramref name="panelPath"/>, or null when there is none.</summary>
    public Home_PanelBase? Instantiate(string panelPath)
    {
        if (panelPath is null || !builders.TryGetValue(panelPath, out var builder))
            return null;
        var panel = builder();
        if (panel.Node.Name == "Node")
            panel.Node.Name = PanelName.NodeName(panelPath);
        return panel;
    }

    public IEnumerable<string> Paths => builders.Keys;
}
