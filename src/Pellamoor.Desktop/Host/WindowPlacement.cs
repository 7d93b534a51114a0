using System.Text.Json;
using Pellamoor.Platform.Files;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Host;

/// <summary>A rectangle in desktop pixels: a window's client area or a display's work area.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int CenterX => X + Width / 2;

    public int CenterY => Y + Height / 2;

    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

/// <summary>
/// Where the window opens: the last size and position when they still fall on a display, else the
/// wanted size centred on the primary display; either way shrunk to fit the display's work area (with
/// room for the title bar the window manager adds) and moved inside it. Shrinking keeps the portrait
/// shape; the drawing density is not touched, the canvas is only drawn at a smaller size. Pure.
/// </summary>
internal static class WindowPlacement
{
    /// <param name="width">The wanted client width (the standard size at the display's density).</param>
    /// <param name="height">The wanted client height.</param>
    /// <param name="workAreas">The displays' work areas, the primary first; none: the wanted size, not placed.</param>
    /// <param name="saved">The placement the window had when the app last quit, or null.</param>
    /// <param name="titleBar">Pixels kept free above the client area for the window's title bar.</param>
    /// <returns>The client area, and whether its position should be set (false: leave it to the window system).</returns>
    public static (WindowRect Rect, bool Place) Opening(int width, int height, IReadOnlyList<WindowRect> workAreas, WindowRect? saved, int titleBar)
    {
        if (workAreas.Count == 0)
            return (saved is { } s ? s with { X = 0, Y = 0 } : new WindowRect(0, 0, width, height), false);

        if (saved is { Width: > 0, Height: > 0 } last && workAreas.FirstOrDefault(a => a.Contains(last.CenterX, last.CenterY)) is { Width: > 0 } home)
        {
            // The user's own size, only made smaller where the display is: its shape was theirs to choose.
            var w = Math.Min(last.Width, home.Width);
            var h = Math.Min(last.Height, Math.Max(1, home.Height - titleBar));
            return (Inside(new WindowRect(last.X, last.Y, w, h), home, titleBar), true);
        }

        var area = workAreas[0];
        var (fitWidth, fitHeight) = Fit(width, height, area.Width, area.Height - titleBar);
        var centred = new WindowRect(area.X + (area.Width - fitWidth) / 2, area.Y + titleBar + (area.Height - titleBar - fitHeight) / 2, fitWidth, fitHeight);
        return (Inside(centred, area, titleBar), true);
    }

    /// <summary><paramref name="width"/> × <paramref name="height"/>, scaled down as one to fit the room given; never up.</summary>
    public static (int Width, int Height) Fit(int width, int height, int roomWidth, int roomHeight)
    {
        if (width <= roomWidth && height <= roomHeight)
            return (width, height);
        var factor = Math.Min((double)Math.Max(1, roomWidth) / width, (double)Math.Max(1, roomHeight) / height);
        return (Math.Max(1, (int)Math.Floor(width * factor)), Math.Max(1, (int)Math.Floor(height * factor)));
    }

    // Moved (not resized) so the client area and its title bar lie in the work area.
    private static WindowRect Inside(WindowRect rect, WindowRect area, int titleBar)
    {
        var x = Math.Clamp(rect.X, area.X, Math.Max(area.X, area.X + area.Width - rect.Width));
        var y = Math.Clamp(rect.Y, area.Y + titleBar, Math.Max(area.Y + titleBar, area.Y + area.Height - rect.Height));
        return rect with { X = x, Y = y };
    }
}

/// <summary>
/// The window's last placement, kept in "window.json" in the data directory (written whole, owner-only).
/// A file that cannot be read is reported and ignored: the window then opens at its standard place. Any thread.
/// </summary>
internal sealed class WindowPlacementFile(string path, IConsoleLog log)
{
    public const string FileName = "window.json";

    public string Path => path;

    public WindowRect? Load()
    {
        if (!File.Exists(path))
            return null;
        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllBytes(path), DesktopJsonContext.Default.Stored);
            if (stored is { Width: > 0, Height: > 0 })
                return new WindowRect(stored.X, stored.Y, stored.Width, stored.Height);
            log.Warning($"window: '{path}' holds no usable size; the window opens at its standard place");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"window: '{path}' cannot be read ({e.Message}); the window opens at its standard place");
        }

        return null;
    }

    public void Save(WindowRect rect)
    {
        try
        {
            AtomicFile.Write(path, stream => JsonSerializer.Serialize(stream, new Stored(rect.X, rect.Y, rect.Width, rect.Height), DesktopJsonContext.Default.Stored), AtomicWrite.OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"window: placement not saved to '{path}': {e.Message}");
        }
    }

    internal sealed record Stored(int X, int Y, int Width, int Height);
}
