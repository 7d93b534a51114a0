using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Pellamoor.Conversation;
using Pellamoor.Discovery;
using Pellamoor.Moments;
using Pellamoor.Realtime;

namespace Pellamoor.Service;

/// <summary>
/// The mapping of every record the app reads or writes as JSON — replies, request bodies, chat
/// frames and the files it keeps — generated at build time so the native build needs no reflection.
/// <see cref="ServiceJson.Options"/> uses it as its only resolver and adds what generated options
/// cannot carry (the ASCII encoder, the floating-point converters); a record missing here fails on
/// first use, in the tests as in the app.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.General,
    GenerationMode = JsonSourceGenerationMode.Metadata,
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    WriteIndented = false)]
// Replies and what is read from them.
[JsonSerializable(typeof(RequestResult))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(object))]
[JsonSerializable(typeof(JsonNode))]
[JsonSerializable(typeof(LoginResult))]
[JsonSerializable(typeof(User))]
[JsonSerializable(typeof(MainPageUserInfo))]
[JsonSerializable(typeof(MainPageUserInfoList))]
[JsonSerializable(typeof(UserDeitalInfo))]
[JsonSerializable(typeof(FenceOrFoucsUserInfoList))]
[JsonSerializable(typeof(List<PhotoInfo>))]
[JsonSerializable(typeof(List<GiftData>))]
[JsonSerializable(typeof(UploadFileResult))]
[JsonSerializable(typeof(CoinDeitalList))]
[JsonSerializable(typeof(CoinTakeOutList))]
[JsonSerializable(typeof(RechagePageInfo))]
[JsonSerializable(typeof(PostPage))]
[JsonSerializable(typeof(PostInfo))]
[JsonSerializable(typeof(CommentPage))]
[JsonSerializable(typeof(CommentInfo))]
// Request bodies.
[JsonSerializable(typeof(UserInfoSet))]
[JsonSerializable(typeof(PublishPostBody))]
[JsonSerializable(typeof(ReportUserBody))]
[JsonSerializable(typeof(PhoneCodeLoginRequest))]
[JsonSerializable(typeof(ThirdLoginRequest))]
[JsonSerializable(typeof(UserListRequest))]
[JsonSerializable(typeof(PageRequest))]
[JsonSerializable(typeof(LocationRequest))]
[JsonSerializable(typeof(IdentityWitnessUp))]
[JsonSerializable(typeof(PhotoUrlRequest))]
[JsonSerializable(typeof(IdRequest))]
[JsonSerializable(typeof(RechargeRequest))]
[JsonSerializable(typeof(BindAccountRequest))]
[JsonSerializable(typeof(PostListRequest))]
[JsonSerializable(typeof(CommentListRequest))]
[JsonSerializable(typeof(PostTextRequest))]
// Chat frames.
[JsonSerializable(typeof(ChatMsg))]
[JsonSerializable(typeof(List<ChatMsg>))]
[JsonSerializable(typeof(SendStatusMsg))]
[JsonSerializable(typeof(Offline_Message))]
[JsonSerializable(typeof(OfflineMsgReqs))]
// Files and settings the app keeps.
[JsonSerializable(typeof(NativeCacheChatList))]
[JsonSerializable(typeof(NativeCacheSingleChatMsgs))]
[JsonSerializable(typeof(ChatOutboxRecord))]
[JsonSerializable(typeof(PendingPicturesRecord))]
[JsonSerializable(typeof(JournalRecord))]
[JsonSerializable(typeof(DraftsRecord))]
[JsonSerializable(typeof(CityDataJson))]
[JsonSerializable(typeof(List<CityDataJson>))]
[JsonSerializable(typeof(SensitiveWords))]
internal sealed partial class ClientJsonContext : JsonSerializerContext;
