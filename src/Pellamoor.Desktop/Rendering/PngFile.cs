using StbImageWriteSharp;

namespace Pellamoor.Desktop.Rendering;

/// <summary>Writes RGBA pixels as a PNG file. Stateless; any thread.</summary>
internal static class PngFile
{
    /// <summary>Writes to a temporary file first, so a failed write never leaves half a picture under the name.</summary>
    public static void Write(string path, byte[] rgba, int width, int height)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        using (var stream = File.Create(temp))
            new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        File.Move(temp, full, overwrite: true);
    }
}
