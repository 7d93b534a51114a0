using System.Text.Json.Serialization;

namespace Pellamoor.Protocol;

/// <summary>
/// The app's acknowledgement of messages it has stored durably (command 21):
/// <c>{"cmd":21,"acks":[{"from":"100004","id":"1a2b3c4d5"},…]}</c>. A message is named by its sender
/// and its id, since ids are only unique per sender.
/// </summary>
public sealed class StoredAckFrame
{
    [JsonPropertyName("cmd")]
    public int Cmd { get; set; } = ChatCommands.Ack;

    [JsonPropertyName("acks")]
    public List<StoredMessageRef> Acks { get; set; } = [];
}

/// <summary>One stored message: its sender and its id.</summary>
public sealed class StoredMessageRef
{
    [JsonPropertyName("from")]
    public string? From { get; set; }

    [JsonPropertyName("id")]
    public string? Id { get; set; }
}
