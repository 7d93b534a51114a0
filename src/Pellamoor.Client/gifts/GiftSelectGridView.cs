using System.Globalization;
using System.Numerics;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Gifts;

/// <summary>
/// The picker's grid of gifts. Exactly one gift is selected: the first when the grid is filled, then
/// the last one tapped, however the cells are recycled while scrolling. Sending checks the balance
/// against the selected gift's price and asks before an expensive gift goes. Main loop only.
/// </summary>
public sealed class GiftSelectGridView : GridView<GiftModel, GiftSelectViewsHolder>, GiftSelectItem.IItemClickListener
{
    public const string NotEnoughCoinsToast = "友币不足，请充值！";

    /// <summary>Gifts of this price and above are sent only after the user confirmed the charge.</summary>
    public const double ConfirmPriceThreshold = 100;

    private bool _SelectionMode;
    private GiftModel? _SelectedModel;

    /// <summary>Raised when selection mode turns on or off.</summary>
    public event Action<bool>? SelectionModeChanged;

    /// <summary>The items, made on demand; set by <see cref="GiftManager.InitAdapter"/>.</summary>
    public LazyListData<GiftModel>? LazyData { get; set; }

    public MyGridParams MyParams => Parameters as MyGridParams
        ?? throw new InvalidOperationException("the gift grid needs MyGridParams");

    public bool SelectionMode => _SelectionMode;

    public GiftModel? SelectedModel => _SelectedModel;

    public override void ChangeItemsCount(ItemCountChangeMode changeMode, int cellsCount, int indexIfAppendingOrRemoving = -1, bool contentPanelEndEdgeStationary = false, bool keepVelocity = false)
    {
        if (_SelectionMode)
            SetSelectionMode(false);
        base.ChangeItemsCount(changeMode, cellsCount, indexIfAppendingOrRemoving, contentPanelEndEdgeStationary, keepVelocity);
    }

    public override void Refresh(bool contentPanelEndEdgeStationary = false, bool keepVelocity = false)
    {
        CellsCount = LazyData?.Count ?? 0;
        base.Refresh(MyParams.freezeContentEndEdgeOnCountChange, keepVelocity);
    }

    public void SetSelectionMode(bool active)
    {
        _SelectionMode = active;
        SelectionModeChanged?.Invoke(active);
    }

    public void SelectModel(GiftModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (model.isSelected && ReferenceEquals(model, _SelectedModel))
            return;
        if (_SelectedModel is { } previous)
            previous.isSelected = false;
        _SelectedModel = model;
        model.isSelected = true;
    }

    /// <summary>Forgets the selection; the models are about to be made anew.</summary>
    public void ClearSelection()
    {
        if (_SelectedModel is { } previous)
            previous.isSelected = false;
        _SelectedModel = null;
    }

    public static void UnselectModel(GiftModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        model.isSelected = false;
    }

    /// <summary>A cell was tapped: it becomes the selected gift and the only highlighted visible cell.</summary>
    public void OnItemClicked(GiftSelectItem item)
    {
        SetSelectionMode(true);
        if (!MyParams.autoSelectFirstOnSelectionMode || LazyData is null)
            return;
        foreach (var cell in VisibleCells)
        {
            var tapped = ReferenceEquals(cell.giftSelectItem, item);
            cell.background.Enabled = tapped;
            if (tapped)
                SelectModel(LazyData[cell.ItemIndex]);
        }
    }

    /// <summary>
    /// Sends the selected gift when the balance covers its price, else asks for a recharge. A gift of
    /// <see cref="ConfirmPriceThreshold"/> coins or more waits for the user to confirm what it costs.
    /// </summary>
    public void OnSendButton()
    {
        if (_SelectedModel?.giftData is not { } gift || GiftManager.instence?.IsClosingSheet == true)
            return;
        var coins = CoinBalance.Of(LoginManager.GetInstance().LoginInfo?.user);
        // A balance equal to the price is enough.
        if (coins < gift.price)
        {
            Toast.Instance?.ShowToast(NotEnoughCoinsToast);
            return;
        }

        if (gift.price >= ConfirmPriceThreshold && Toast.Instance?.commonToastPanel is not null)
        {
            Toast.Instance.ShowCommonToast(ConfirmText(gift), () => SendConfirmed(gift));
            return;
        }

        SendConfirmed(gift);
    }

    /// <summary>The question asked before an expensive gift: its name and what it costs.</summary>
    public static string ConfirmText(GiftData gift) =>
        "赠送「" + (gift.name ?? "") + "」将花费" + gift.price.ToString("G15", CultureInfo.InvariantCulture) + "友币，确定赠送吗？";

    private void SendConfirmed(GiftData gift)
    {
        // The sheet may have been closed while the question was open; the gift still goes to the chat it was chosen for.
        GiftManager.instence?.SendGift(gift);
        GiftManager.instence?.CloseGiftSelectPanel();
    }

    /// <summary>Opens the recharge page, then closes the sheet.</summary>
    public void OnRechargeButton()
    {
        if (GiftManager.instence?.IsClosingSheet == true)
            return;
        // The recharge page loads the balance and its offers when it opens.
        PanelManager.instence?.OpenPanel<Wallet.RechargePagePanel>(PanelName.WalletRechargePage, page => page.Init());
        GiftManager.instence?.CloseGiftSelectPanel();
    }

    protected override void Start()
    {
        MyParams.sendButton?.OnClick.AddListener(OnSendButton);
        MyParams.rechargeButton?.OnClick.AddListener(OnRechargeButton);
    }

    protected override void OnCellViewsHolderCreated(GiftSelectViewsHolder cellVH, CellGroupViewsHolder<GiftSelectViewsHolder> cellGroup)
    {
        base.OnCellViewsHolderCreated(cellVH, cellGroup);
        cellVH.giftSelectItem.ClickListener = this;
    }

    protected override void UpdateCellViewsHolder(GiftSelectViewsHolder viewsHolder)
    {
        if (LazyData is null)
            return;
        var model = LazyData[viewsHolder.ItemIndex];
        // Named by position, so a script (and a person reading a dump) can pick one gift's cell.
        viewsHolder.Root.Name = "GiftCell" + viewsHolder.ItemIndex.ToString(CultureInfo.InvariantCulture);
        // Only the filling of the grid selects the first gift; binding cell 0 again on the way back
        // from a scroll must not take the user's choice away.
        if (viewsHolder.ItemIndex == 0 && _SelectedModel is null)
            SelectModel(model);
        viewsHolder.UpdateViews(model);
    }

    protected override void OnBeforeRecycleOrDisableCellViewsHolder(GiftSelectViewsHolder viewsHolder, int newItemIndex) =>
        viewsHolder.Root.LocalScale = Vector2.One;
}
