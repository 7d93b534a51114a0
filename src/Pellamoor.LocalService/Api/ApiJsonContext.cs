using System.Text.Json;
using System.Text.Json.Serialization;
using Pellamoor.LocalService.Chat;
using Pellamoor.LocalService.Features;

namespace Pellamoor.LocalService.Api;

/// <summary>
/// The mapping of every record the service reads or writes as JSON, generated at build time so the
/// native build needs no reflection. <see cref="ApiJson.Options"/> uses it as its only resolver and
/// adds what the generated options cannot carry (the floating-point converters); a record missing
/// here fails on first use, in the tests as in the app.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.General,
    GenerationMode = JsonSourceGenerationMode.Metadata,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict,
    MaxDepth = 16)]
// Request bodies.
[JsonSerializable(typeof(PhoneCodeLoginBody))]
[JsonSerializable(typeof(ThirdLoginBody))]
[JsonSerializable(typeof(UserInfoSetBody))]
[JsonSerializable(typeof(UserListBody))]
[JsonSerializable(typeof(PageBody))]
[JsonSerializable(typeof(LocationBody))]
[JsonSerializable(typeof(IdentityBody))]
[JsonSerializable(typeof(PhotoAddBody))]
[JsonSerializable(typeof(PhotoDeleteBody))]
[JsonSerializable(typeof(RechargeBody))]
[JsonSerializable(typeof(BindAccountBody))]
[JsonSerializable(typeof(ReportBody))]
[JsonSerializable(typeof(PostListBody))]
[JsonSerializable(typeof(PublishBody))]
[JsonSerializable(typeof(CommentListBody))]
[JsonSerializable(typeof(CommentBody))]
[JsonSerializable(typeof(PostReportBody))]
// Reply data.
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(UserDto))]
[JsonSerializable(typeof(LoginResultDto))]
[JsonSerializable(typeof(UserDeitalInfoDto))]
[JsonSerializable(typeof(List<PhotoInfoDto>))]
[JsonSerializable(typeof(PageDto<MainPageUserInfoDto>))]
[JsonSerializable(typeof(PageDto<FensOrFoucsUserInfoDto>))]
[JsonSerializable(typeof(PageDto<CoinDeitalDto>))]
[JsonSerializable(typeof(PageDto<CoinTakeOutDeitalDto>))]
[JsonSerializable(typeof(RechagePageInfoDto))]
[JsonSerializable(typeof(UploadFileResultDto))]
[JsonSerializable(typeof(List<GiftDataDto>))]
[JsonSerializable(typeof(PostDto))]
[JsonSerializable(typeof(PostPageDto))]
[JsonSerializable(typeof(CommentDto))]
[JsonSerializable(typeof(CommentPageDto))]
// Chat frames.
[JsonSerializable(typeof(ChatMsg))]
[JsonSerializable(typeof(ServerFrames.CommandFrame<ChatMsg>))]
[JsonSerializable(typeof(ServerFrames.StatusFrame))]
internal sealed partial class ApiJsonContext : JsonSerializerContext;
