using Pellamoor.Platform.UI;

namespace Pellamoor.Conversation;

/// <summary>
/// The recycling list of bubbles. Rows are pooled by <see cref="BubbleKind"/>: a released row is
/// only reused for a bubble of its own kind, so it never carries another kind's parts. A bubble
/// whose content changed is measured again after it is bound; only the rows in view exist, so the
/// frame cost does not grow with the history. Main loop only.
/// </summary>
public sealed class DialogScrollView : ListView<ChatMessageModel, ChatMessageViewsHolder>
{
    public DialogScrollView() => Parameters = new MyParams { DefaultItemSize = 180f, BufferMargin = 200f };

    /// <summary>What the rows share.</summary>
    public DialogContext Context { get; set; } = new();

    /// <summary>The items, made on first use.</summary>
    public ListData<ChatMessageModel> Items => Data ??= new ListData<ChatMessageModel>(this);

    public override void ChangeItemsCount(ItemCountChangeMode changeMode, int itemsCount, int indexIfInsertingOrRemoving = -1, bool contentPanelEndEdgeStationary = false, bool keepVelocity = false)
    {
        if (changeMode == ItemCountChangeMode.Reset)
            MarkAllPending();
        base.ChangeItemsCount(changeMode, itemsCount, indexIfInsertingOrRemoving, contentPanelEndEdgeStationary, keepVelocity);
    }

    protected override void Awake()
    {
        base.Awake();
        Data ??= new ListData<ChatMessageModel>(this);
    }

    protected override void OnViewportSizeChanged()
    {
        MarkAllPending();
        base.OnViewportSizeChanged();
    }

    protected override ChatMessageViewsHolder CreateViewsHolder(int itemIndex)
    {
        var kind = Items[itemIndex].Kind;
        var holder = new ChatMessageViewsHolder(kind) { Console = Context.Console };
        holder.Init(BubbleTemplates.Build(kind), Content, itemIndex);
        holder.itemBehaviour.Context = Context;
        return holder;
    }

    protected override bool IsRecyclable(ChatMessageViewsHolder potentiallyRecyclable, int indexOfItemThatWillBecomeVisible) =>
        potentiallyRecyclable.Kind == Items[indexOfItemThatWillBecomeVisible].Kind;

    protected override void UpdateViewsHolder(ChatMessageViewsHolder newOrRecycled)
    {
        if (newOrRecycled.ItemIndex < 0 || newOrRecycled.ItemIndex >= Items.Count)
            return;
        var model = Items[newOrRecycled.ItemIndex];
        newOrRecycled.UpdateFromModel(model);
        if (!model.HasPendingVisualSizeChange)
            return;
        newOrRecycled.SizeFitter.Enabled = true;
        ScheduleTwinPass();
    }

    protected override void OnItemHeightChangedPreTwinPass(ChatMessageViewsHolder viewsHolder)
    {
        base.OnItemHeightChangedPreTwinPass(viewsHolder);
        if (viewsHolder.ItemIndex >= 0 && viewsHolder.ItemIndex < Items.Count)
            Items[viewsHolder.ItemIndex].HasPendingVisualSizeChange = false;
        viewsHolder.SizeFitter.Enabled = false;
    }

    protected override void OnBeforeRecycleOrDisableViewsHolder(ChatMessageViewsHolder inRecycleBinOrVisible, int newItemIndex)
    {
        base.OnBeforeRecycleOrDisableViewsHolder(inRecycleBinOrVisible, newItemIndex);
        inRecycleBinOrVisible.itemBehaviour.HideOrShowExpandPanel(false);
    }

    protected override void OnItemIndexChangedDueInsertOrRemove(ChatMessageViewsHolder shiftedViewsHolder, int oldIndex, bool wasInsert, int removeOrInsertIndex)
    {
        base.OnItemIndexChangedDueInsertOrRemove(shiftedViewsHolder, oldIndex, wasInsert, removeOrInsertIndex);
        UpdateViewsHolder(shiftedViewsHolder);
    }

    private void MarkAllPending()
    {
        if (Data is not { } data)
            return;
        foreach (var model in data.List)
            model.HasPendingVisualSizeChange = true;
    }
}
