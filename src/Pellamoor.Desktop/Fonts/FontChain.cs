using FontStashSharp;

namespace Pellamoor.Desktop.Fonts;

/// <summary>
/// The loaded font fallback chain: one font system whose fonts are tried in order for every
/// character, so Latin text comes from the first font and Chinese from the one that has it. Fonts are
/// rasterized at whole pixel sizes, the size they are drawn at, so text stays crisp at every window
/// scale. Main loop only.
/// </summary>
internal sealed class FontChain : IDisposable
{
    private readonly FontSystem system;

    private FontChain(FontSystem system, IReadOnlyList<string> paths)
    {
        this.system = system;
        Paths = paths;
    }

    public IReadOnlyList<string> Paths { get; }

    /// <summary>
    /// Loads <paramref name="paths"/> in fallback order, each file's bytes from <paramref name="read"/>
    /// (default: read from disk). Throws <see cref="IOException"/> naming the file that cannot be read.
    /// </summary>
    public static FontChain Load(IReadOnlyList<string> paths, Func<string, byte[]>? read = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Count == 0)
            throw new ArgumentException("a font chain needs at least one font", nameof(paths));
        var system = new FontSystem(new FontSystemSettings
        {
            FontResolutionFactor = 1f,
            KernelWidth = 0,
            KernelHeight = 0,
            PremultiplyAlpha = true,
            TextureWidth = 1024,
            TextureHeight = 1024,
            FontLoader = new EmFontLoader(),
        });
        try
        {
            foreach (var path in paths)
            {
                byte[] data;
                try
                {
                    data = (read ?? File.ReadAllBytes)(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new IOException($"cannot read the font '{path}': {e.Message}", e);
                }

                try
                {
                    system.AddFont(data);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    throw new IOException($"'{path}' is not a font that can be loaded: {e.Message}", e);
                }
            }
        }
        catch
        {
            system.Dispose();
            throw;
        }

        return new FontChain(system, paths);
    }

    /// <summary>Whole pixels: every distinct size is a separate set of rasterized glyphs.</summary>
    public static int PixelSize(float size) => Math.Max(1, (int)MathF.Round(size));

    /// <summary>The font at <paramref name="pixelSize"/> (see <see cref="PixelSize"/>).</summary>
    public SpriteFontBase Font(int pixelSize) => system.GetFont(pixelSize);

    /// <summary>Drops every rasterized glyph (after the window's scale changed, the old sizes are not drawn again).</summary>
    public void ResetGlyphs() => system.Reset();

    public void Dispose() => system.Dispose();
}
