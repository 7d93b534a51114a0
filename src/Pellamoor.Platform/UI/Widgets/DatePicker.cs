using System.Globalization;
using System.Numerics;

namespace Pellamoor.Platform.UI;

/// <summary>
/// A date chooser of three <see cref="WheelPicker"/> columns, year, month and day (children "Year",
/// "Month", "Day", built when it wakes). The day column always has the days of the chosen month
/// (29 in a leap-year February); when the month or year changes under a day that no longer
/// exists, the day becomes the month's last. Years run from <see cref="MinYear"/> to
/// <see cref="MaxYear"/>; a value outside them is clamped. <see cref="OnValueChanged"/> follows every
/// change the user makes and every <see cref="Value"/> set that changes it. Main loop only.
/// </summary>
public sealed class DatePicker : Behaviour
{
    private WheelPicker? years;
    private WheelPicker? months;
    private WheelPicker? days;
    private int minYear = 1900;
    private int maxYear = 2100;
    private DateTime value = new(2000, 1, 1);
    private int builtYears = -1;
    private int builtDays = -1;

    public UiEvent<DateTime> OnValueChanged { get; } = new();

    /// <summary>How a year, a month and a day are written in their columns.</summary>
    public Func<int, string> YearFormat { get; set; } = y => y.ToString(CultureInfo.InvariantCulture) + "年";

    public Func<int, string> MonthFormat { get; set; } = m => m.ToString(CultureInfo.InvariantCulture) + "月";

    public Func<int, string> DayFormat { get; set; } = d => d.ToString(CultureInfo.InvariantCulture) + "日";

    public int MinYear
    {
        get => minYear;
        set => SetRange(value, Math.Max(value, maxYear));
    }

    public int MaxYear
    {
        get => maxYear;
        set => SetRange(Math.Min(minYear, value), value);
    }

    /// <summary>The chosen date (its time of day is always midnight).</summary>
    public DateTime Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    public WheelPicker? YearWheel => years;

    public WheelPicker? MonthWheel => months;

    public WheelPicker? DayWheel => days;

    public void SetValueWithoutNotify(DateTime date) => SetValue(date, notify: false);

    public void SetRange(int min, int max)
    {
        if (min < 1 || max > 9999 || min > max)
            throw new ArgumentOutOfRangeException(nameof(min), $"the year range {min}…{max} is not valid");
        if (min == minYear && max == maxYear)
            return;
        minYear = min;
        maxYear = max;
        builtYears = -1;
        SetValue(value, notify: true);
    }

    protected override void Awake()
    {
        years = Column("Year", 0f, 0.4f);
        months = Column("Month", 0.4f, 0.7f);
        days = Column("Day", 0.7f, 1f);
        years.OnSelectedChanged.AddListener(_ => OnWheelChanged());
        months.OnSelectedChanged.AddListener(_ => OnWheelChanged());
        days.OnSelectedChanged.AddListener(_ => OnWheelChanged());
        Apply();
    }

    private WheelPicker Column(string name, float from, float to)
    {
        var node = Node.Find(name) ?? new Node(name, Node);
        node.AnchorMin = new Vector2(from, 0);
        node.AnchorMax = new Vector2(to, 1);
        node.SizeDelta = Vector2.Zero;
        node.AnchoredPosition = Vector2.Zero;
        return node.GetComponent<WheelPicker>() ?? node.AddComponent<WheelPicker>();
    }

    private void SetValue(DateTime date, bool notify)
    {
        var year = Math.Clamp(date.Year, minYear, maxYear);
        var day = Math.Min(date.Day, DateTime.DaysInMonth(year, date.Month));
        var clamped = new DateTime(year, date.Month, day);
        var changed = clamped != value;
        value = clamped;
        Apply();
        if (changed && notify)
            OnValueChanged.Invoke(value);
    }

    private void OnWheelChanged()
    {
        if (years is null || months is null || days is null)
            return;
        var year = minYear + years.SelectedIndex;
        var month = months.SelectedIndex + 1;
        var day = Math.Min(days.SelectedIndex + 1, DateTime.DaysInMonth(year, month));
        SetValue(new DateTime(year, month, day), notify: true);
    }

    /// <summary>Shows <see cref="value"/> on the wheels, rebuilding a column only when its count changed.</summary>
    private void Apply()
    {
        if (years is null || months is null || days is null)
            return;
        var yearCount = maxYear - minYear + 1;
        if (builtYears != yearCount || years.Items.Count != yearCount)
        {
            years.SetItems(Enumerable.Range(minYear, yearCount).Select(YearFormat).ToArray(), value.Year - minYear);
            builtYears = yearCount;
        }
        else
        {
            years.Select(value.Year - minYear);
        }

        if (months.Items.Count != 12)
            months.SetItems(Enumerable.Range(1, 12).Select(MonthFormat).ToArray(), value.Month - 1);
        else
            months.Select(value.Month - 1);

        var dayCount = DateTime.DaysInMonth(value.Year, value.Month);
        if (builtDays != dayCount || days.Items.Count != dayCount)
        {
            days.SetItems(Enumerable.Range(1, dayCount).Select(DayFormat).ToArray(), value.Day - 1);
            builtDays = dayCount;
        }
        else
        {
            days.Select(value.Day - 1);
        }
    }
}
