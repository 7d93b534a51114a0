/*
 * Checks on real files that AtomicFile replaces a file completely or leaves it as it was. The
 * tests work in a temporary folder of their own, which Dispose deletes, so listing that folder
 * reveals any leftover temporary file.
 */
using Pellamoor.Platform.Files;

namespace Pellamoor.Platform.Tests.Files;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pellamoor-atomic-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string PathOf(string name) => Path.Combine(folder, name);

    /// <summary>
    /// The old content is longer than the new, so writing over it in place without truncating would
    /// leave a visible tail. The permission check is skipped on Windows, where Unix file modes are
    /// not supported.
    /// </summary>
    [Theory]
    [InlineData(AtomicWrite.None)]
    [InlineData(AtomicWrite.OwnerOnly | AtomicWrite.FlushToDisk)]
    public void A_write_replaces_the_file_whole_and_leaves_nothing_beside_it(AtomicWrite how)
    {
        var path = PathOf("a.dat");
        File.WriteAllText(path, "an older and longer content");

        AtomicFile.WriteAllBytes(path, "new"u8.ToArray(), how);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(folder));
        if (!OperatingSystem.IsWindows() && how.HasFlag(AtomicWrite.OwnerOnly))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// The callback fails after some bytes are written, when a partial file may already exist. The
    /// callback's own exception must reach the caller.
    /// </summary>
    [Fact]
    public void A_writer_that_fails_halfway_leaves_the_old_file_and_no_temporary_file()
    {
        var path = PathOf("b.dat");
        File.WriteAllText(path, "old");

        var error = Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("half"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", error.Message);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(folder));
    }

    /// <summary>
    /// The folder "none" is not created on the caller's behalf.
    /// </summary>
    [Fact]
    public void A_missing_folder_is_the_caller_s_error()
    {
        Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.WriteAllBytes(PathOf("none/c.dat"), "x"u8.ToArray()));
    }
}
