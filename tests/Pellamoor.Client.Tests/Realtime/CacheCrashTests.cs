/*
 * Kills a child process at random moments while it saves the chat cache, and after each kill
 * checks that the files are whole. WriteFirstCache lays down the data, StartChild runs
 * CacheSaveChild on the same folder, and the child's "loaded" line tells when its saving begins.
 * AssertEveryFileWhole decodes what is on disk and compares its text with the tags used so far. At
 * the end a StoreFixture opens the folder as the app would.
 */
using System.Diagnostics;
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Realtime;

public sealed class CacheCrashTests : IDisposable
{
    private const int Chats = 40;
    private const int MessagesPerChat = 250;
    private const int Kills = 55;

    private readonly FakeDataDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void A_process_killed_at_random_moments_while_it_saves_leaves_every_file_whole_old_or_new()
    {
        WriteFirstCache();
        var folder = data.File(StoreFixture.Me);
        // The seed fixes the delays, but where a kill lands still depends on the machine's speed.
        var random = new Random(8);
        var interrupted = 0;
        var tags = new HashSet<string> { "first" };

        // On a loaded machine a save may start late; the kills go on (boundedly, with a widening delay)
        // until at least one has landed inside a save.
        for (var kill = 0; kill < Kills || (interrupted == 0 && kill < 3 * Kills); kill++)
        {
            var tag = "child" + kill;
            // Tags are never taken out: a child killed early leaves files of earlier children in
            // place, so any former tag may still be found.
            tags.Add(tag);
            using var child = StartChild(tag);
            // Blocks until the child has read the cache, so the delay below counts from the start
            // of its saving.
            Assert.StartsWith("loaded " + Chats, child.StandardOutput.ReadLine());
            // The first 55 kills wait up to 119 ms; after that the range grows by 20 ms a kill, so
            // kill 60 waits up to 219 ms.
            Thread.Sleep(random.Next(0, 120 + Math.Max(0, kill - Kills) * 20)); // the child's clock, not a main loop's: it is saving meanwhile
            child.Kill(entireProcessTree: true);
            Assert.True(child.WaitForExit(10_000), "the child did not end after the kill");

            // A temporary file left behind is taken as the sign that the kill fell inside a save.
            if (Directory.GetFiles(folder, "*.tmp").Length > 0)
                interrupted++;
            AssertEveryFileWhole(folder, tags);
        }

        // The kills must have cut saves short, or the test proves nothing.
        Assert.True(interrupted > 0, "no kill landed inside a save");
        using var reader = new StoreFixture(data);
        reader.SignInAndOpen();
        Assert.Equal(Chats, reader.Store.AllChatsList.Count);
        Assert.All(reader.Store.AllChatsList, c => Assert.Equal(MessagesPerChat, reader.Store.GetChatMsgsById(c.chatId!)!.chatMsgs.Count));
        // Signing in and opening must leave no temporary file of a killed child behind.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    private void WriteFirstCache()
    {
        using var writer = new StoreFixture(data);
        writer.SignInAndOpen();
        for (var chat = 0; chat < Chats; chat++)
        {
            var peer = (2000 + chat).ToString(System.Globalization.CultureInfo.InvariantCulture);
            writer.Store.AddUserInfo(new MainPageUserInfo { id = peer, nick = "peer " + peer });
            for (var i = 0; i < MessagesPerChat; i++)
            {
                var msg = writer.Receive(peer);
                // The text is the tag the set starts with, so files no child has replaced yet also
                // pass the check.
                msg.content = "first";
            }
        }

        writer.Frame();
        writer.Store.CacheChatMsgsToMemory();
    }

    private static void AssertEveryFileWhole(string folder, HashSet<string> tags)
    {
        foreach (var path in Directory.GetFiles(folder, "*.dat"))
        {
            var text = CacheEnvelope.Decode(File.ReadAllBytes(path)); // throws on half a file
            var name = Path.GetFileNameWithoutExtension(path);
            if (name.EndsWith(MessageDataManager.HistorySuffix, StringComparison.Ordinal))
            {
                var history = ServiceJson.Deserialize<NativeCacheSingleChatMsgs>(text)!;
                Assert.Equal(MessagesPerChat, history.chatMsgs.Count);
                var contents = history.chatMsgs.Select(m => m.content!).Distinct().ToList();
                Assert.Single(contents); // one save's messages, not a mix
                // The child writes its tag, a space and the round, so the first word is the tag;
                // "first" has no space and stays whole.
                Assert.Contains(contents[0].Split(' ')[0], tags);
            }
            else if (name.EndsWith(MessageDataManager.ChatListSuffix, StringComparison.Ordinal))
            {
                Assert.Equal(Chats, ServiceJson.Deserialize<NativeCacheChatList>(text)!.chats!.Count);
            }
            else
            {
                Assert.NotNull(ServiceJson.Deserialize<MainPageUserInfo>(text));
            }
        }
    }

    private Process StartChild(string tag)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        // dotnet exec runs the test assembly itself, with the command name followed by the folder
        // and the tag, the order in which Run takes them. ArgumentList keeps a path with spaces as
        // one argument.
        foreach (var arg in new[] { "exec", typeof(CacheSaveChild).Assembly.Location, CacheSaveChild.Command, data.Path, tag })
            start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("the child did not start");
    }
}
