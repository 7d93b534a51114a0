using Pellamoor.Protocol;

namespace Pellamoor.Realtime;

/// <summary>
/// The kind of a chat message, by the protocol's numbers (<see cref="ChatMsgTypes"/>). Stored in the
/// chat cache and sent on the wire. Control messages (receipt, recall; <see cref="ChatMsgTypes.IsControl"/>)
/// never enter a chat history.
/// </summary>
public enum ChatMsgType
{
    text = ChatMsgTypes.Text,
    image = ChatMsgTypes.Image,
    voice = ChatMsgTypes.Voice,
    vedio = ChatMsgTypes.Video,
    music = ChatMsgTypes.Music,
    news = ChatMsgTypes.News,
    gift = ChatMsgTypes.Gift,
    tempimage = ChatMsgTypes.Picture,
    readstatus = ChatMsgTypes.ReadStatus,
    recall = ChatMsgTypes.Recall,
}
