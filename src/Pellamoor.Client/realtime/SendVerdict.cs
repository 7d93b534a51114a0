using Pellamoor.Protocol;

namespace Pellamoor.Realtime;

/// <summary>
/// The meaning of every send code for the app: the outcome and the text the user is shown. A code this
/// table does not know is a refusal, never "sending" for good. Pure; any thread.
/// </summary>
public static class SendVerdict
{
    /// <summary>The bubble's text of a failed message.</summary>
    public const string FailedText = "发送失败";

    /// <summary>Shown when a message the service could not store still was not stored after every retry.</summary>
    public const string GaveUpText = "消息未能保存，请点击重新发送";

    public static SendOutcome OutcomeOf(int code) => code switch
    {
        SendCodes.Accepted or SendCodes.AcceptedOffline => SendOutcome.Delivered,
        SendCodes.NotStored => SendOutcome.Retry,
        _ => SendOutcome.Refused,
    };

    /// <summary>The reason shown for a refusal of <paramref name="code"/>.</summary>
    public static string ReasonOf(int code) => code switch
    {
        SendCodes.CannotPay => "友币不足，请充值",
        SendCodes.Refused => "消息被拒收",
        SendCodes.WrongSender => "登录状态异常，请重新登录",
        SendCodes.UnknownRecipient => "对方账号不存在",
        SendCodes.UnknownGift => "礼物已下架",
        SendCodes.BadMessage => "消息格式不正确",
        SendCodes.CannotRecall => "无法撤回这条消息",
        SendCodes.TooFast => "发送太频繁，请稍后再试",
        SendCodes.MailboxFull => "对方消息已满",
        SendCodes.NoSuchMessage => "消息不存在",
        SendCodes.NotStored => GaveUpText,
        SendCodes.Blocked => "对方已将你拉黑，消息未送达",
        SendCodes.MailboxShareFull => "你的消息对方还未读，请等待回复",
        _ => FailedText + "（" + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + "）",
    };
}
