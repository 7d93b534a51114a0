namespace Pellamoor.Shell;

/// <summary>How a panel takes part in navigation.</summary>
public enum PanelType
{
    /// <summary>A full-screen page that takes part in the page stack.</summary>
    Single = 0,

    /// <summary>A pop-up shown over the current page.</summary>
    pop = 1,
}
