using System.Globalization;
using Pellamoor.LocalService.Chat;
using Pellamoor.LocalService.Features;
using Pellamoor.LocalService.Hosting;
using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Demo;

/// <summary>
/// The demo users' side of a chat: a message to one is marked read after a short delay and then
/// answered, every third answer with a gift. Their answers go through the same coin rules as
/// anyone's. Also greets every new account, from the system account "0" and from one demo user.
/// Timers on the thread pool; stop with the service.
/// </summary>
internal sealed class DemoPeers(IServiceProvider services, AccountStore accounts, GiftStore gifts, LocalServiceOptions options,
    Api.ServiceClock clock, IHostApplicationLifetime lifetime, ILogger<DemoPeers> log) : IAutomatedPeers, IAccountCreatedListener
{
    public const string WelcomeText = "欢迎来到Pellamoor！在这里认识有趣的人，聊天前可以先看看她们的相册哦。";
    public const string GreetingText = "你好呀，很高兴认识你~";

    private static readonly string[] Replies =
    [
        "你好呀～", "在干嘛呢？", "今天天气真不错", "哈哈，你真有意思", "我也这么觉得",
        "周末有什么安排吗？", "很高兴认识你！", "你平时喜欢做什么？",
    ];

    private readonly Lazy<HashSet<long>> demoIds = new(() => accounts.Demo().Select(u => u.Id).ToHashSet());
    private int replyCount;

    private ChatRouter Router => services.GetRequiredService<ChatRouter>();

    public bool Handles(long userId) => options.Demo && demoIds.Value.Contains(userId);

    public void Received(ChatMsg msg)
    {
        if (ChatMsgTypes.IsControl(msg.MsgType) || msg.From is null || msg.To is null)
            return;
        _ = AnswerAsync(msg.To, msg.From, msg.Id ?? "");
    }

    public void AccountCreated(long userId)
    {
        var to = userId.ToString(CultureInfo.InvariantCulture);
        var now = clock.UnixSeconds();
        var greetings = new List<Task> { Router.DeliverAsync(userId, ChatRouter.NewMessage("0", to, ChatMsgTypes.Text, WelcomeText, null, now)) };
        var greeter = options.Demo ? accounts.Demo().FirstOrDefault(u => u.Sex == 2) : null;
        if (greeter is not null)
            greetings.Add(Router.DeliverAsync(userId, ChatRouter.NewMessage(greeter.Id.ToString(CultureInfo.InvariantCulture), to, ChatMsgTypes.Text, GreetingText, null, now)));
        // The sign-in answers after the greetings are kept, so the new user's first mailbox request finds them.
        try
        {
            if (!Task.WaitAll([.. greetings], TimeSpan.FromSeconds(5)))
                log.LogWarning("demo: the greetings of {UserId} are not kept yet", userId);
        }
        catch (AggregateException e)
        {
            log.LogError(e, "demo: the greetings of {UserId} could not be kept", userId);
        }
    }

    private async Task AnswerAsync(string demoId, string userId, string messageId)
    {
        var stopping = lifetime.ApplicationStopping;
        try
        {
            await Task.Delay(options.DemoReadDelay, stopping);
            var receipt = ChatRouter.NewMessage(demoId, userId, ChatMsgTypes.ReadStatus, "",
                new ChatExtras { Id = messageId }, clock.UnixSeconds());
            await Router.DeliverAsync(long.Parse(userId, CultureInfo.InvariantCulture), receipt);

            await Task.Delay(options.DemoReplyDelay, stopping);
            var n = Interlocked.Increment(ref replyCount);
            var gift = n % 3 == 0 ? gifts.All().FirstOrDefault() : null;
            var reply = gift is not null
                ? ChatRouter.NewMessage(demoId, userId, ChatMsgTypes.Gift, gift.Name, new ChatExtras { Id = gift.Id, Amount = gift.Price }, clock.UnixSeconds())
                : ChatRouter.NewMessage(demoId, userId, ChatMsgTypes.Text, Replies[n % Replies.Length], null, clock.UnixSeconds());
            var (code, text) = await Router.RouteAsync(demoId, reply);
            if (code != SendCodes.Accepted)
                log.LogWarning("demo: {DemoId} could not answer {UserId}: {Code} {Text}", demoId, userId, code, text);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            log.LogError(e, "demo: {DemoId} failed to answer {UserId}", demoId, userId);
        }
    }
}
