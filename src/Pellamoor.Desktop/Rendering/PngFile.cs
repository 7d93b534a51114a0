using Pellamoor.Platform.Files;
using StbImageWriteSharp;

namespace Pellamoor.Desktop.Rendering;

/// <summary>Writes RGBA pixels as a PNG file. Stateless; any thread.</summary>
internal static class PngFile
{
    /// <summary>Writes the file whole, so a failed write never leaves half a picture under the name.</summary>
    public static void Write(string path, byte[] rgba, int width, int height) =>
        AtomicFile.Write(Path.GetFullPath(path), stream => new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream));
}
