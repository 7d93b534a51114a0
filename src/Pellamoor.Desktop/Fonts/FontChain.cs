using FontStashSharp;
using FontStashSharp.Interfaces;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Desktop.Fonts;

/// <summary>
/// The loaded font fallback chain: one font system whose fonts are tried in order for every
/// character, so Latin text comes from the first font and Chinese from the one that has it. Fonts are
/// rasterized at whole pixel sizes, the size they are drawn at, so text stays crisp at every window
/// scale. An italic and a monospace face, when given, get chains of their own (the face first, then
/// the same fallbacks), so code and slanted runs still find Chinese glyphs. Main loop only.
/// </summary>
internal sealed class FontChain : IDisposable
{
    private readonly FontSystem system;
    private readonly IReadOnlyList<EmFontSource> sources;
    private readonly Dictionary<TextFace, FontChain> faces = new();

    private FontChain(FontSystem system, IReadOnlyList<EmFontSource> sources, IReadOnlyList<string> paths)
    {
        this.system = system;
        this.sources = sources;
        Paths = paths;
    }

    public IReadOnlyList<string> Paths { get; }

    /// <summary>The faces loaded besides the regular one.</summary>
    public IEnumerable<TextFace> Faces => faces.Keys;

    /// <summary>
    /// Loads <paramref name="paths"/> and, for each of <paramref name="faceFonts"/> (italic, monospace),
    /// a chain of that font followed by <paramref name="paths"/>. A face font that cannot be loaded is
    /// left out (the regular face draws it) and named in <paramref name="skipped"/>.
    /// </summary>
    public static FontChain Load(IReadOnlyList<string> paths, IReadOnlyDictionary<TextFace, string> faceFonts, out IReadOnlyList<string> skipped)
    {
        ArgumentNullException.ThrowIfNull(faceFonts);
        var chain = Load(paths);
        var missed = new List<string>();
        foreach (var (face, path) in faceFonts)
        {
            try
            {
                chain.faces[face] = Load([path, .. paths]);
            }
            catch (IOException e)
            {
                missed.Add(e.Message);
            }
        }
        skipped = missed;
        return chain;
    }

    /// <summary>Loads <paramref name="paths"/> in fallback order. Throws <see cref="IOException"/> naming the file that cannot be read.</summary>
    public static FontChain Load(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Count == 0)
            throw new ArgumentException("a font chain needs at least one font", nameof(paths));
        var sources = new List<EmFontSource>();
        try
        {
            foreach (var path in paths)
                sources.Add(LoadSource(path));
        }
        catch
        {
            foreach (var source in sources)
                source.Dispose();
            throw;
        }

        var loader = new PreparedSourceLoader();
        var system = new FontSystem(new FontSystemSettings
        {
            FontResolutionFactor = 1f,
            KernelWidth = 0,
            KernelHeight = 0,
            PremultiplyAlpha = true,
            // A page of glyphs holds a few screens of text; more pages are added as they fill, so a
            // page that is mostly empty does not take four megabytes.
            TextureWidth = 512,
            TextureHeight = 512,
            FontLoader = loader,
        });
        foreach (var source in sources)
        {
            loader.Next = source;
            system.AddFont([]);
        }

        return new FontChain(system, sources, paths);
    }

    private static EmFontSource LoadSource(string path)
    {
        FontFile file;
        try
        {
            file = FontFile.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot read the font '{path}': {e.Message}", e);
        }

        try
        {
            return new EmFontSource(file);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            file.Dispose();
            throw new IOException($"'{path}' is not a font that can be loaded: {e.Message}", e);
        }
    }

    /// <summary>Whole pixels: every distinct size is a separate set of rasterized glyphs.</summary>
    public static int PixelSize(float size) => Math.Max(1, (int)MathF.Round(size));

    /// <summary>The font at <paramref name="pixelSize"/> (see <see cref="PixelSize"/>).</summary>
    public SpriteFontBase Font(int pixelSize) => system.GetFont(pixelSize);

    /// <summary>The font of <paramref name="face"/> (monospace before italic) at <paramref name="pixelSize"/>; the regular one where that face is missing.</summary>
    public SpriteFontBase Font(int pixelSize, TextFace face)
    {
        if ((face & TextFace.Mono) != 0 && faces.TryGetValue(TextFace.Mono, out var mono))
            return mono.Font(pixelSize);
        if ((face & TextFace.Italic) != 0 && faces.TryGetValue(TextFace.Italic, out var italic))
            return italic.Font(pixelSize);
        return system.GetFont(pixelSize);
    }

    /// <summary>Drops every rasterized glyph (after the window's scale changed, the old sizes are not drawn again).</summary>
    public void ResetGlyphs()
    {
        system.Reset();
        foreach (var chain in faces.Values)
            chain.ResetGlyphs();
    }

    public void Dispose()
    {
        foreach (var chain in faces.Values)
            chain.Dispose();
        faces.Clear();
        system.Dispose();
        // The sources own the mapped files; disposing twice is harmless if the font system did already.
        foreach (var source in sources)
            source.Dispose();
    }

    /// <summary>
    /// The font system takes its fonts as bytes and hands them to its loader; this loader hands back the
    /// source prepared for that call instead, so a font is read from its mapped file and never copied.
    /// </summary>
    private sealed class PreparedSourceLoader : IFontLoader
    {
        public EmFontSource? Next { get; set; }

        public IFontSource Load(byte[] data)
        {
            var source = Next ?? throw new InvalidOperationException("a font was added without a prepared source");
            Next = null;
            return source;
        }
    }
}
