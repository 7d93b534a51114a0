using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>
/// The background keep-alive: while the app is in the background a periodic task runs; every message
/// received meanwhile queues a local notification (naming its chat), and every tick posts the queued
/// ones and advances the link's heartbeat by 5 s. The notification permission is asked for after
/// sign-in, in the foreground (<see cref="MobileNotification.PrepareAfterSignIn"/>), not here: a prompt
/// raised on the way to the background is answered only after the first notifications were dropped. The task starts on the main loop's background notice and stops when
/// the app comes back. <see cref="AddNewMsg"/> and <see cref="OnReceivedMsg"/> run on the socket
/// thread; the rest on the main loop (where the desktop's background timer ticks).
/// </summary>
public sealed class BackgroundTask
{
    public const string NotificationTitle = "收到新消";

    /// <summary>Seconds between ticks; each tick counts as this much heartbeat time.</summary>
    public const int TickSeconds = 5;

    /// <summary>Message types above this are receipts and recalls, which never notify.</summary>
    public const int LastNotifyingMsgType = 89;

    private readonly List<NoctificationMsg> waitNotificationMsg = new();
    private readonly MainLoop? loop;
    private readonly BackgroundTimer? timer;
    private readonly IConsoleLog? log;
    private readonly IReceivedMessageSource? received;
    private readonly Action<int> heartbeat;
    private volatile bool running;

    private BackgroundTask(MainLoop? loop, BackgroundTimer? timer, IConsoleLog? log, IReceivedMessageSource? received, Action<int>? heartbeat)
    {
        this.heartbeat = heartbeat ?? (seconds => WebSocketManager.instence?.HeartbeatForBgRun(seconds));
        this.loop = loop;
        this.timer = timer;
        this.log = log;
        this.received = received;
    }

    public static BackgroundTask? instence { get => AppScope.Find<BackgroundTask>(); private set => AppScope.Put(value); }

    /// <summary>The single instance; a bare holder (no timer, no log) when the app has not created one.</summary>
    public static BackgroundTask Instance => instence ??= new BackgroundTask(null, null, null, null, null);

    /// <summary>The running background task's id, -1 for none.</summary>
    public int currentTaskID { get; private set; } = -1;

    /// <summary>The background task runs; while set, received messages queue notifications.</summary>
    public bool isBackGroundRuning => running;

    /// <summary>Guards the waiting notifications.</summary>
    public Lock IncomingMessageLock { get; } = new();

    /// <summary>A copy of the notifications waiting for the next tick.</summary>
    public IReadOnlyList<NoctificationMsg> WaitingNotifications
    {
        get
        {
            lock (IncomingMessageLock)
                return waitNotificationMsg.ToArray();
        }
    }

    /// <summary>
    /// Creates the single instance: it starts <paramref name="timer"/>'s task when <paramref name="loop"/>
    /// reports the move to the background and stops it on the return, and learns of received
    /// messages from <paramref name="received"/> (none yet: nothing is queued). Each tick advances
    /// <paramref name="heartbeat"/>, by default the link's.
    /// </summary>
    public static BackgroundTask Init(MainLoop loop, BackgroundTimer timer, IConsoleLog log, IReceivedMessageSource? received, Action<int>? heartbeat = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(timer);
        ArgumentNullException.ThrowIfNull(log);
        Reset();
        var task = new BackgroundTask(loop, timer, log, received, heartbeat);
        loop.OnApplicationPause += task.OnApplicationPause;
        if (received is not null)
            received.MessageReceived += task.OnReceivedMsg;
        instence = task;
        return task;
    }

    /// <summary>Stops the task and forgets the instance.</summary>
    public static void Reset()
    {
        if (instence is { } old)
        {
            old.Stop();
            if (old.loop is not null)
                old.loop.OnApplicationPause -= old.OnApplicationPause;
            if (old.received is not null)
                old.received.MessageReceived -= old.OnReceivedMsg;
        }

        instence = null;
    }

    /// <summary>Queues one notification for the next tick. Any thread.</summary>
    public void AddNewMsg(NoctificationMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        lock (IncomingMessageLock)
            waitNotificationMsg.Add(msg);
    }

    /// <summary>
    /// A message received from the link: while the task runs, an ordinary message (not a receipt or
    /// a recall) queues a notification titled "收到新消" with the message's content. Any thread.
    /// </summary>
    public void OnReceivedMsg(ChatMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (msg.msgType <= LastNotifyingMsgType && running)
            AddNewMsg(new NoctificationMsg { title = NotificationTitle, msg = msg.content, chatId = msg.from });
    }

    /// <summary>One tick: posts the waiting notifications in arrival order, then advances the heartbeat.</summary>
    public void onInvoke(int taskId)
    {
        NoctificationMsg[] due = [];
        lock (IncomingMessageLock)
        {
            if (waitNotificationMsg.Count > 0)
            {
                due = waitNotificationMsg.ToArray();
                waitNotificationMsg.Clear();
            }
        }

        // Posted outside the lock: the socket thread keeps queueing meanwhile.
        foreach (var notification in due)
            MobileNotification.instence?.SendNotification(notification.title, notification.msg, notification.chatId);
        heartbeat(TickSeconds);
    }

    /// <summary>The system ended the task.</summary>
    public void onExpire(int taskId)
    {
        log?.Info("Task " + taskId + " expired");
        if (taskId != currentTaskID)
            return;
        currentTaskID = -1;
        running = false;
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused)
            Start();
        else
            Stop();
    }

    private void Start()
    {
        if (timer is null || currentTaskID != -1)
            return;
        currentTaskID = timer.Start(TickSeconds, onInvoke, onExpire);
        running = true;
    }

    private void Stop()
    {
        if (timer is null || currentTaskID == -1)
            return;
        timer.Stop(currentTaskID);
        currentTaskID = -1;
        running = false;

        // Back in the app the messages show where they belong; a notification of them would come late.
        lock (IncomingMessageLock)
            waitNotificationMsg.Clear();
    }
}
