/*
 * Checks that one data directory admits one running app and that a later start can pass its
 * request to it. `TryClaim` gives the claim or null, `HandOverAsync` sends an `InstanceRequest` to
 * the holder, and `RequestArrived` delivers it there. The tests play both sides within one
 * process, on directories made by `Data` under a temporary root.
 */
using Pellamoor.Desktop.Services;
using Pellamoor.Platform.Testing;

namespace Pellamoor.Desktop.Tests.Services;

/// <summary>One app per data directory: the lock, the socket beside it, and a later start's request.</summary>
public sealed class SingleInstanceTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly string root = Directory.CreateTempSubdirectory("pellamoor-instance-").FullName;
    private readonly CapturingConsoleLog log = new();

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Creates the directory if needed and returns its full path; a repeated name gives the same
    /// directory.
    /// </summary>
    private string Data(string name) => Directory.CreateDirectory(Path.Combine(root, name)).FullName;

    [Fact]
    public async Task A_second_claim_on_a_data_directory_fails_and_its_request_reaches_the_first()
    {
        var data = Data("a");
        using var first = SingleInstance.TryClaim(data, log);
        Assert.NotNull(first);
        var arrived = new TaskCompletionSource<InstanceRequest>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached before the hand-over, so the request can't arrive unheard.
        first.RequestArrived += r => arrived.TrySetResult(r);

        Assert.Null(SingleInstance.TryClaim(data, log));
        Assert.True(await SingleInstance.HandOverAsync(data, new InstanceRequest("2002"), Patience));

        // Records compare by value, so this checks the chat id that crossed the socket.
        Assert.Equal(new InstanceRequest("2002"), await arrived.Task.WaitAsync(Patience));
    }

    [Fact]
    public void Two_data_directories_are_two_apps_and_a_released_claim_can_be_taken_again()
    {
        var a = Data("a");
        // Both claims are held together, then released at the end of the block, before the
        // directory is claimed again.
        using (var first = SingleInstance.TryClaim(a, log))
        using (var other = SingleInstance.TryClaim(Data("b"), log))
        {
            Assert.NotNull(first);
            Assert.NotNull(other);
        }

        // The socket left by an app that died is taken over by the next, which holds the lock.
        File.WriteAllText(Path.Combine(a, SingleInstance.SocketName), "stale");
        using var again = SingleInstance.TryClaim(a, log);
        Assert.NotNull(again);
    }

    [Fact]
    public async Task Without_a_running_app_answering_the_hand_over_gives_up_within_its_patience()
    {
        var started = DateTime.UtcNow;
        // The directory exists but nobody has claimed it, so the attempt can only run out of its
        // 300 ms.
        Assert.False(await SingleInstance.HandOverAsync(Data("none"), new InstanceRequest(null), TimeSpan.FromMilliseconds(300)));
        // Far looser than the 300 ms, to leave room for a slow machine while still catching a wait
        // without end.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// Line endings are dropped, and ids may hold letters, digits, `-` and `_`. Dots, slashes,
    /// spaces or a missing id refuse the whole line.
    /// </summary>
    [Theory]
    [InlineData("raise", null, true)]
    [InlineData("raise\r\n", null, true)]
    [InlineData("open-chat 2002\n", "2002", true)]
    [InlineData("open-chat a-b_9", "a-b_9", true)]
    [InlineData("open-chat ../1001", null, false)]
    [InlineData("open-chat ", null, false)]
    [InlineData("open-chat 20 02", null, false)]
    [InlineData("quit", null, false)]
    [InlineData("", null, false)]
    public void A_request_line_is_raise_or_open_chat_with_a_plain_id(string line, string? chat, bool valid)
    {
        var request = SingleInstance.Parse(line);
        Assert.Equal(valid, request is not null);
        // `raise` and a refused line both give null here; the check above tells them apart.
        Assert.Equal(chat, request?.ChatId);
    }

    [Fact]
    public async Task A_data_directory_too_deep_for_a_socket_address_gets_its_socket_in_the_runtime_folder()
    {
        // The two names alone add 121 characters, more than the roughly 108 bytes a Unix socket
        // address can hold on Linux.
        var deep = Data(new string('d', 60) + Path.DirectorySeparatorChar + new string('e', 60));
        var socket = SingleInstance.SocketPath(deep);
        Assert.False(socket.StartsWith(deep, StringComparison.Ordinal));
        // The same directory spelled with a trailing `.` must lead to the same socket, or two
        // starts would miss each other.
        Assert.Equal(socket, SingleInstance.SocketPath(deep + Path.DirectorySeparatorChar + "."));

        using var first = SingleInstance.TryClaim(deep, log);
        Assert.NotNull(first);
        Assert.True(await SingleInstance.HandOverAsync(deep, new InstanceRequest(null), Patience));
    }
}
