using System.Globalization;

namespace Pellamoor.Desktop.Host;

/// <summary>
/// How many window pixels one pixel of a standard-density display stands for. The window opens at its
/// size times the scale, so it keeps its physical size on a dense display; the interface then draws
/// into the larger window at full density (text rasterised at the pixel size it is shown at). The
/// scale is given (--scale, else PELLAMOOR_SCALE) or comes from the display's DPI. Stateless; any thread.
/// </summary>
internal static class DisplayScale
{
    public const string Option = "--scale";
    public const string Variable = "PELLAMOOR_SCALE";
    public const float Min = 1f;
    public const float Max = 4f;

    /// <summary>The DPI of a standard-density display, scale 1.</summary>
    public const float ReferenceDpi = 96f;

    /// <summary>The scale given on the command line, else in the environment; null when neither gives one.</summary>
    public static (float? Scale, string? Error) Given(IReadOnlyDictionary<string, string> options, string? environment)
    {
        ArgumentNullException.ThrowIfNull(options);
        var (text, source) = options.TryGetValue(Option, out var value) ? (value, Option)
            : !string.IsNullOrWhiteSpace(environment) ? (environment, Variable)
            : (null, null);
        if (text is null)
            return (null, null);
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) && scale is >= Min and <= Max
            ? (scale, null)
            : (null, $"{source} needs a number from {Min} to {Max}, got '{text}'");
    }

    /// <summary>
    /// The scale of a display of <paramref name="dpi"/>: its ratio to <see cref="ReferenceDpi"/> in
    /// quarter steps, the steps desktops scale by (a display of 100 DPI is scale 1, not 1.04). A display
    /// that reports less, or nothing, is drawn at scale 1: nothing is ever drawn smaller.
    /// </summary>
    public static float FromDpi(float? dpi)
    {
        if (dpi is not { } d || !float.IsFinite(d) || d <= 0)
            return Min;
        return Math.Clamp(MathF.Round(d / ReferenceDpi * 4f) / 4f, Min, Max);
    }

    /// <summary>A size in standard-density pixels as window pixels at <paramref name="scale"/>.</summary>
    public static (int Width, int Height) Apply(int width, int height, float scale) =>
        ((int)MathF.Round(width * scale), (int)MathF.Round(height * scale));
}
