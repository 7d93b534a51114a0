using System.Globalization;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;

namespace Pellamoor.Wallet;

/// <summary>One recharge offer of the recharge page: its title and price, drawn as chosen or not. Main loop only.</summary>
public sealed class RechargeItem : Behaviour
{
    public static readonly Color ChosenText = new(255, 255, 255, 255);
    public static readonly Color OtherText = new(0, 0, 0, 255);

    public Text titalText = null!;
    public Text priceText = null!;

    /// <summary>Texts drawn in the price's colour beside it (the currency sign).</summary>
    public Text[] priceMarks = [];
    public Image bgImage = null!;
    public Color selectedBg;
    public Color unSelectedBg;
    public Button selectBtn = null!;

    public int coinValue;
    public double price;
    public string tital = "";
    public int itemIndex;
    public RechargePagePanel? rechargePagePanel;

    /// <summary>Whether the item is drawn as the chosen one.</summary>
    public bool IsChosen { get; private set; }

    public void init(string tital, double price, int coins)
    {
        this.tital = tital;
        this.price = price;
        coinValue = coins;
        titalText.Value = tital;
        priceText.Value = price.ToString("G15", CultureInfo.InvariantCulture);
        bgImage.Color = unSelectedBg;
        IsChosen = false;
        Root?.ForceLayout();
    }

    public void OnItemSelect()
    {
        bgImage.Color = selectedBg;
        IsChosen = true;
        rechargePagePanel?.OnItemSelect(itemIndex);
        SetTextColor(ChosenText);
    }

    public void OnItemDisSelect()
    {
        bgImage.Color = unSelectedBg;
        IsChosen = false;
        SetTextColor(OtherText);
    }

    protected override void Awake() => selectBtn.OnClick.AddListener(OnItemSelect);

    private void SetTextColor(Color color)
    {
        titalText.Color = color;
        priceText.Color = color;
        foreach (var mark in priceMarks)
            mark.Color = color;
    }
}
