/*
 * Checks what ChatLogText.Frame leaves of a received frame for the log: frames whose data is plain
 * text stay whole, while structured data is reduced to command number and length.
 */
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Realtime;

public sealed class ChatLogTextTests
{
    /// <summary>
    /// Lengths count characters, not UTF-8 bytes: the command 11 frame is 61 with each Chinese
    /// character counted once. Text that isn't JSON comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("""{"command":0,"data":"keepalive"}""", """{"command":0,"data":"keepalive"}""")]
    [InlineData("""{"code":10000,"command":12,"data":"a1b2c3d4e","msg":"success","charged":0}""", """{"code":10000,"command":12,"data":"a1b2c3d4e","msg":"success","charged":0}""")]
    [InlineData("""{"command":11,"data":{"content":"我的电话是13800000000","id":"a"}}""", "[command 11, 61 characters, contents not logged]")]
    [InlineData("""{"code":10000,"command":20,"data":{"friends":{"7":[{"content":"hi"}]}}}""", "[command 20, 71 characters, contents not logged]")]
    [InlineData("not a frame", "not a frame")]
    public void A_received_frame_is_logged_whole_only_without_message_contents(string frame, string logged)
    {
        Assert.Equal(logged, ChatLogText.Frame(frame));
    }

    [Fact]
    public void A_long_frame_is_never_logged_whole()
    {
        // 31 characters of opening, 400 of filler and 3 of closing make 434.
        var frame = """{"command":10,"data":{"group":""" + '"' + new string('g', 400) + "\"}}";

        Assert.Equal($"[command 10, {frame.Length} characters, contents not logged]", ChatLogText.Frame(frame));
    }
}
