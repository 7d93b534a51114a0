using System.Globalization;
using System.Numerics;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Desktop.App;

/// <summary>
/// The desktop's native layer: a payment sandbox. "AliPay" opens an in-window payment sheet
/// ("PaySandbox") with what the order buys and its amount; 确认支付 ("payBtn") has the service's
/// sandbox pay the order and answers "9000", a failed call answers "6002", 取消 ("cancelBtn") answers
/// "6001". Against a service without a sandbox the sheet says so and closing it answers "4000". The
/// WeChat calls answer as a desktop without WeChat does. Answers reach the named object on the main
/// loop, at a later frame, as the phone's native layer delivers them. Main loop only.
/// </summary>
internal sealed class PaymentSandbox : INativeBridge
{
    public const string NoWeChatText = "未安装微信";
    public const string NoSandboxText = "当前服务没有支付沙盒，无法完成支付";
    public const string SandboxNote = "沙盒支付，不会产生真实扣款";

    private readonly MainLoop loop;
    private readonly IConsoleLog log;
    private readonly SandboxPayer payer;
    private readonly Dictionary<string, Action<string, string>> receivers = new(StringComparer.Ordinal);
    private Sheet? sheet;
    private Pending? pending;

    public PaymentSandbox(SandboxPayer payer, MainLoop loop, IConsoleLog log)
    {
        this.payer = payer ?? throw new ArgumentNullException(nameof(payer));
        this.loop = loop ?? throw new ArgumentNullException(nameof(loop));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>Builds the payment sheet on top of <paramref name="canvas"/>; until then "AliPay" fails.</summary>
    public void AttachTo(Node canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        sheet = Sheet.Build(canvas);
        sheet.Pay.OnClick.AddListener(OnPay);
        sheet.Cancel.OnClick.AddListener(OnCancel);
    }

    /// <summary>
    /// The back key while the sheet is open: cancels as 取消 does, or is ignored while the payment is
    /// on its way (its answer settles the order). True when it was taken.
    /// </summary>
    public bool OnBackKey()
    {
        if (sheet is not { Root.ActiveSelf: true })
            return false;
        if (pending is not { State: PendingState.Paying })
            OnCancel();
        return true;
    }

    public void Call(string method, params string[] args)
    {
        switch (method)
        {
            case "AliPay":
                AliPay(args);
                break;
            case "WeChatPayReq" when args.Length == 9:
                Answer(args[7], args[8], NoWeChatText);
                break;
            case "OpenWechatLogin" when args.Length == 2:
                Answer(args[0], args[1], NoWeChatText);
                break;
            default:
                throw new NativeCallException($"no native method {method} with {args.Length} arguments");
        }
    }

    public T Call<T>(string method, params string[] args)
    {
        if (method == "IsWechatInstalled" && args.Length == 0 && false is T installed)
            return installed;
        throw new NativeCallException($"no native method {method} returning {typeof(T).Name}");
    }

    public IDisposable RegisterObject(string objectName, Action<string, string> onMessage)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(onMessage);
        receivers[objectName] = onMessage;
        return new Registration(() =>
        {
            if (receivers.TryGetValue(objectName, out var current) && current == onMessage)
                receivers.Remove(objectName);
        });
    }

    private void AliPay(string[] args)
    {
        if (args.Length != 3)
            throw new NativeCallException($"AliPay takes the order, the object and the method, got {args.Length} arguments");
        if (sheet is null)
            throw new NativeCallException("the payment sheet is not attached");
        var order = SandboxOrder.Parse(args[0]);
        // A new order replaces one still on the sheet; the earlier one is never answered.
        pending = new Pending(args[0], order, args[1], args[2]);
        log.Info($"payment sandbox: order {order.OrderId} for {order.Subject}, {order.Amount} yuan");
        sheet.Show(order);
    }

    private void OnPay()
    {
        if (pending is not { State: PendingState.Ready } current || sheet is null)
            return;
        current.State = PendingState.Paying;
        sheet.ShowPaying();
        _ = PayAsync(current);
    }

    // The request runs off the main loop; its outcome is settled there.
    private async Task PayAsync(Pending current)
    {
        SandboxOutcome outcome;
        try
        {
            outcome = await payer.PayAsync(current.OrderText).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error("payment sandbox: " + e.Message);
            outcome = SandboxOutcome.Failed;
        }

        loop.Post(() => Settle(current, outcome));
    }

    private void Settle(Pending current, SandboxOutcome outcome)
    {
        // The answer is for the order the sheet still shows; a replaced one is dropped.
        if (!ReferenceEquals(current, pending) || sheet is null)
            return;
        switch (outcome)
        {
            case SandboxOutcome.Paid:
                Finish(current, "9000");
                break;
            case SandboxOutcome.NoSandbox:
                current.State = PendingState.NoSandbox;
                sheet.ShowNoSandbox();
                break;
            default:
                Finish(current, "6002");
                break;
        }
    }

    private void OnCancel()
    {
        if (pending is not { } current)
        {
            sheet?.Hide();
            return;
        }

        switch (current.State)
        {
            case PendingState.Ready:
                Finish(current, "6001");
                break;
            case PendingState.NoSandbox:
                Finish(current, "4000");
                break;
        }
    }

    private void Finish(Pending current, string code)
    {
        pending = null;
        sheet?.Hide();
        log.Info($"payment sandbox: order {current.Order.OrderId} answered {code}");
        Answer(current.ObjectName, current.Method, code);
    }

    // Delivered at the next frame, never inside the call that asked.
    private void Answer(string objectName, string method, string text) => loop.Post(() =>
    {
        if (receivers.TryGetValue(objectName, out var receiver))
            receiver(method, text);
        else
            log.Error($"payment sandbox: nobody receives messages for {objectName}.{method}");
    });

    private enum PendingState
    {
        Ready,
        Paying,
        NoSandbox,
    }

    private sealed class Pending(string orderText, SandboxOrder order, string objectName, string method)
    {
        public string OrderText { get; } = orderText;

        public SandboxOrder Order { get; } = order;

        public string ObjectName { get; } = objectName;

        public string Method { get; } = method;

        public PendingState State { get; set; }
    }

    private sealed class Registration(Action dispose) : IDisposable
    {
        private Action? onDispose = dispose;

        public void Dispose() => Interlocked.Exchange(ref onDispose, null)?.Invoke();
    }

    /// <summary>The payment sheet: a bottom card over a scrim. Main loop only.</summary>
    private sealed class Sheet
    {
        private Sheet(Node root, Text amount, Text subject, Text orderId, Text note, Button pay, Button cancel)
        {
            Root = root;
            AmountText = amount;
            SubjectText = subject;
            OrderIdText = orderId;
            Note = note;
            Pay = pay;
            Cancel = cancel;
        }

        public Node Root { get; }

        public Text AmountText { get; }

        public Text SubjectText { get; }

        public Text OrderIdText { get; }

        public Text Note { get; }

        public Button Pay { get; }

        public Button Cancel { get; }

        public static Sheet Build(Node canvas)
        {
            var root = Ui.Create("PaySandbox").Fill();
            root.AddImage(Theme.Scrim, raycastTarget: true);
            var card = Ui.Create("Sheet", root).BottomBand(1020, -40);
            card.AddImage(Theme.Card, Theme.CardRadius, raycastTarget: true);
            Ui.Create("Handle", card).At(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(120, 12)).AddImage(Theme.Divider, 6);
            Ui.Create("Title", card).TopBand(90, 70, Theme.Padding, Theme.Padding)
                .AddText("确认付款", Theme.HeadingSize, Theme.TextPrimary);
            var brand = Ui.Create("Brand", card).TopBand(56, 165, Theme.Padding, Theme.Padding)
                .AddText("支付宝 · 沙盒", Theme.CaptionSize, Color("#1677FF"));
            brand.RaycastTarget = false;
            var amount = Ui.Create("amount", card).TopBand(150, 240, Theme.Padding, Theme.Padding)
                .AddText("", 120, Theme.TextPrimary);
            Ui.Create("Divider", card).TopBand(2, 430, Theme.Padding, Theme.Padding).AddImage(Theme.Divider);
            var subject = Row(card, "subject", "商品", 460);
            var orderId = Row(card, "orderId", "订单号", 560);
            var note = Ui.Create("note", card).TopBand(70, 680, Theme.Padding, Theme.Padding)
                .AddText(SandboxNote, Theme.SmallSize, Theme.TextHint);
            var half = (1080 - 2 * Theme.Padding - 32) / 2;
            var cancel = Ui.Create("cancelBtn", card).At(new Vector2(0, 0), new Vector2(Theme.Padding, 120), new Vector2(half, Theme.ButtonHeight))
                .AddSecondaryButton("取消");
            var pay = Ui.Create("payBtn", card).At(new Vector2(1, 0), new Vector2(-Theme.Padding, 120), new Vector2(half, Theme.ButtonHeight))
                .AddButton("确认支付", Color("#1677FF"), Theme.OnPrimary);
            root.SetActive(false);
            canvas.AddChild(root);
            return new Sheet(root, amount, subject, orderId, note, pay, cancel);
        }

        public void Show(SandboxOrder order)
        {
            AmountText.Value = "¥" + order.Amount;
            SubjectText.Value = order.Subject;
            OrderIdText.Value = order.OrderId;
            Note.Value = SandboxNote;
            Note.Color = Theme.TextHint;
            SetCaption(Pay, "确认支付");
            SetCaption(Cancel, "取消");
            Pay.Node.SetActive(true);
            Pay.Interactable = true;
            Cancel.Interactable = true;
            Root.SetActive(true);
            Root.SetAsLastSibling();
        }

        public void ShowPaying()
        {
            SetCaption(Pay, "支付中…");
            Pay.Interactable = false;
            Cancel.Interactable = false;
        }

        public void ShowNoSandbox()
        {
            Note.Value = NoSandboxText;
            Note.Color = Theme.Badge;
            Pay.Node.SetActive(false);
            SetCaption(Cancel, "关闭");
            Cancel.Interactable = true;
        }

        public void Hide() => Root.SetActive(false);

        private static void SetCaption(Button button, string caption)
        {
            if (button.Node.Find("Text")?.GetComponent<Text>() is { } text)
                text.Value = caption;
        }

        private static Text Row(Node card, string name, string label, float top)
        {
            var row = Ui.Create(name + "Row", card).TopBand(80, top, Theme.Padding, Theme.Padding);
            Ui.Create("Label", row).Fill().AddText(label, Theme.BodySize, Theme.TextSecondary, TextAnchor.MiddleLeft);
            return Ui.Create(name, row).Fill(220).AddText("", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleRight);
        }

        private static Platform.Rendering.Color Color(string hex) => Platform.Rendering.Color.FromHex(hex);
    }
}

/// <summary>What an order text says about itself, for the sheet. A plain value.</summary>
internal sealed record SandboxOrder(string OrderId, string Subject, string Amount)
{
    /// <summary>
    /// Reads the form-encoded pairs of an order text ("out_trade_no", "subject", "total_amount");
    /// missing parts and an unreadable amount show as "—", so any text still opens the sheet.
    /// </summary>
    public static SandboxOrder Parse(string orderText)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in (orderText ?? "").Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            if (equals <= 0)
                continue;
            // A broken escape stays as it was sent.
            fields.TryAdd(pair[..equals], Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' ')));
        }

        var amount = fields.TryGetValue("total_amount", out var total) && decimal.TryParse(total, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var yuan)
            ? yuan.ToString("0.00", CultureInfo.InvariantCulture)
            : "—";
        return new SandboxOrder(fields.GetValueOrDefault("out_trade_no", "—"), fields.GetValueOrDefault("subject", "—"), amount);
    }
}

/// <summary>How the service answered a sandbox payment.</summary>
internal enum SandboxOutcome
{
    Paid,

    /// <summary>The service has no sandbox (the path is unknown to it).</summary>
    NoSandbox,

    /// <summary>Refused, unreachable or an unreadable reply.</summary>
    Failed,
}

/// <summary>
/// Asks the service's payment sandbox (POST "sandbox/alipay/pay" with the order text as a form body)
/// to pay an order. Any thread.
/// </summary>
internal sealed class SandboxPayer(HttpClient http, string serverUrl, IConsoleLog log)
{
    public const string PayPath = "sandbox/alipay/pay";

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    public async Task<SandboxOutcome> PayAsync(string orderText)
    {
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            using var body = new StringContent(orderText ?? "", System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
            using var reply = await http.PostAsync(serverUrl + PayPath, body, timeout.Token).ConfigureAwait(false);
            if (reply.StatusCode == System.Net.HttpStatusCode.NotFound)
            {
                log.Warning($"payment sandbox: {serverUrl} has no {PayPath}");
                return SandboxOutcome.NoSandbox;
            }

            var text = await reply.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
            {
                log.Error($"payment sandbox: HTTP {(int)reply.StatusCode}");
                return SandboxOutcome.Failed;
            }

            return ReadEnvelope(text);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            log.Error("payment sandbox: not reached: " + e.Message);
            return SandboxOutcome.Failed;
        }
    }

    private SandboxOutcome ReadEnvelope(string text)
    {
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(text);
            var root = json.RootElement;
            if (root.ValueKind == System.Text.Json.JsonValueKind.Object
                && root.TryGetProperty("code", out var code) && code.TryGetInt64(out var value) && value == 200)
                return SandboxOutcome.Paid;
            var message = root.ValueKind == System.Text.Json.JsonValueKind.Object && root.TryGetProperty("message", out var m) ? m.ToString() : "";
            log.Error("payment sandbox: refused: " + message);
            return SandboxOutcome.Failed;
        }
        catch (System.Text.Json.JsonException e)
        {
            log.Error("payment sandbox: unreadable reply: " + e.Message);
            return SandboxOutcome.Failed;
        }
    }
}
