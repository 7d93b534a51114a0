using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Wallet;

/// <summary>
/// The coin ledger: the coin movements (the first 200), the recharges among them, and the
/// withdrawals (the first 10), one tab each. Movements fill the list over several frames (30 rows,
/// then 31 a frame). Switching tabs stops a fill under way, and a reply for a tab left meanwhile is
/// dropped, so a tab shows only its own rows; an empty reply empties the list and says so. A failed
/// load keeps what the list shows and says so with a retry for that tab. Main loop only.
/// </summary>
public sealed class CoinDetailPanel : Home_PanelBase
{
    public const int MovementPageSize = 200;
    public const int WithdrawalPageSize = 10;
    public const int FirstBatch = 30;
    public const int LaterBatch = 31;
    public const string EmptyText = "暂无记录";

    public Button useDeitalBtn = null!;
    public Button rechargeDeitalBtn = null!;
    public Button takeOutDeitalBtn = null!;
    public Button backBtn = null!;
    public CoinDetailScrollView DetailScrollView_Adapter = null!;

    /// <summary>The "nothing here" note over the list.</summary>
    public Node emptyTip = null!;

    /// <summary>Each tab's underline, in the order movements, recharges, withdrawals.</summary>
    public Image[] tabMarks = [];
    public Text[] tabCaptions = [];

    /// <summary>The failure note with its retry, over the list.</summary>
    internal LoadFailedState loadFailed = null!;

    internal MainLoop? loop;

    // Every load takes a new number; a reply or a fill step of an older one stops.
    private int generation;

    public static CoinDetailPanel Create() => CoinDetailTemplate.Build();

    /// <summary>The tab shown now: 0 movements, 1 recharges, 2 withdrawals.</summary>
    public int CurrentTab { get; private set; }

    public void Init() => GetMyCoinDeitalData();

    /// <summary>Loads the coin movements and fills the list with them.</summary>
    public void GetMyCoinDeitalData() => LoadMovements(0, _ => true);

    /// <summary>Loads the withdrawals and fills the list with them at once.</summary>
    public void GetTakeOutDate()
    {
        var mine = Select(2);
        RequestManager.GetInstance().TakeOutList(0, WithdrawalPageSize, record =>
        {
            if (mine != generation)
                return;
            var models = (record.list ?? []).Select(t => new CoinDetailPageModel { type = CoinDetailPageModel.Withdrawal, takeOutInfo = t }).ToList();
            ShowEmpty(models.Count == 0);
            DetailScrollView_Adapter.Data!.ResetItems(models);
        }, Failed(mine));
    }

    public void OnUseDeitalBtn() => GetMyCoinDeitalData();

    /// <summary>The recharges: the movements of kind 6.</summary>
    public void OnRechargeDeitalBtn() => LoadMovements(1, d => d.type == 6);

    public void OnTakeOutDeitalBtn() => GetTakeOutDate();

    public void OnBackBtn() => PanelManager.instence?.Back();

    protected override void Awake()
    {
        base.Awake();
        loop ??= ClientApp.Current?.Loop ?? RootLoop;
        useDeitalBtn.OnClick.AddListener(OnUseDeitalBtn);
        rechargeDeitalBtn.OnClick.AddListener(OnRechargeDeitalBtn);
        takeOutDeitalBtn.OnClick.AddListener(OnTakeOutDeitalBtn);
        backBtn.OnClick.AddListener(OnBackBtn);
        loadFailed.RetryButton.OnClick.AddListener(Retry);
    }

    private void LoadMovements(int tab, Func<CoinDeital, bool> shown)
    {
        var mine = Select(tab);
        RequestManager.GetInstance().GetMyCoinDetail(0, MovementPageSize, record =>
        {
            if (mine != generation || record.list is not { } list)
                return;
            var entries = list.Where(shown).ToList();
            ShowEmpty(entries.Count == 0);
            if (entries.Count == 0)
                DetailScrollView_Adapter.Data!.RemoveAll();
            else
                _ = Fill(entries, mine);
        }, Failed(mine));
    }

    // The reply for the tab shown now failed: say so; the retry loads that tab again.
    private Action<string> Failed(int mine) => _ =>
    {
        if (mine != generation)
            return;
        emptyTip.SetActive(false);
        loadFailed.Show(true);
    };

    private void Retry()
    {
        switch (CurrentTab)
        {
            case 1:
                OnRechargeDeitalBtn();
                break;
            case 2:
                GetTakeOutDate();
                break;
            default:
                GetMyCoinDeitalData();
                break;
        }
    }

    // Entry 0 replaces the list, the others are appended: 30 in the first frame, 31 in each later one.
    private async Task Fill(List<CoinDeital> entries, int mine)
    {
        if (loop is null)
            return;
        await loop.EndOfFrame();
        var data = DetailScrollView_Adapter.Data!;
        var inBatch = 0;
        var batch = FirstBatch;
        for (var i = 0; i < entries.Count; i++)
        {
            if (mine != generation || Node is null)
                return;
            var model = new CoinDetailPageModel { type = CoinDetailPageModel.Movement, deitalInfo = entries[i] };
            if (i == 0)
                data.ResetItems([model]);
            else
                data.InsertOneAtEnd(model);
            if (++inBatch == batch && i + 1 < entries.Count)
            {
                inBatch = 0;
                batch = LaterBatch;
                await loop.EndOfFrame();
            }
        }
    }

    private int Select(int tab)
    {
        CurrentTab = tab;
        loadFailed.Show(false);
        for (var i = 0; i < tabMarks.Length; i++)
        {
            tabMarks[i].Enabled = i == tab;
            if (i < tabCaptions.Length)
                tabCaptions[i].Color = i == tab ? Theme.TextPrimary : Theme.TextSecondary;
        }

        return ++generation;
    }

    private void ShowEmpty(bool empty) => emptyTip.SetActive(empty);
}
