using System.Globalization;
using Pellamoor.Platform.UI;

namespace Pellamoor.Signin;

/// <summary>
/// A date chooser of three columns — year, month, day — each with a step up and a step down button
/// around its value. The day is kept within the chosen month, and the date within
/// <see cref="MinDate"/> … <see cref="MaxDate"/>. Main loop only.
/// </summary>
public sealed class DateTimePicker : Behaviour
{
    private DateTime selected = new(1998, 1, 1);

    public DateTime MinDate { get; set; } = new(1940, 1, 1);

    public DateTime MaxDate { get; set; } = new(2008, 12, 31);

    public Text? yearText;
    public Text? monthText;
    public Text? dayText;

    /// <summary>The chosen date (its time of day is always midnight).</summary>
    public DateTime SelectedDate
    {
        get => selected;
        set
        {
            var date = value.Date;
            if (date < MinDate)
                date = MinDate;
            if (date > MaxDate)
                date = MaxDate;
            if (date == selected)
                return;
            selected = date;
            Show();
            OnValueChanged.Invoke(selected);
        }
    }

    public UiEvent<DateTime> OnValueChanged { get; } = new();

    public void StepYear(int by) => SelectedDate = Clamped(selected.Year + by, selected.Month, selected.Day);

    public void StepMonth(int by)
    {
        // Months wrap within the year, as on a wheel.
        var month = ((selected.Month - 1 + by) % 12 + 12) % 12 + 1;
        SelectedDate = Clamped(selected.Year, month, selected.Day);
    }

    public void StepDay(int by)
    {
        var days = DateTime.DaysInMonth(selected.Year, selected.Month);
        var day = ((selected.Day - 1 + by) % days + days) % days + 1;
        SelectedDate = new DateTime(selected.Year, selected.Month, day);
    }

    /// <summary>Connects one column's buttons (the template calls it once per column).</summary>
    public void Bind(Button up, Button down, Action<int> step)
    {
        ArgumentNullException.ThrowIfNull(up);
        ArgumentNullException.ThrowIfNull(down);
        up.OnClick.AddListener(() => step(1));
        down.OnClick.AddListener(() => step(-1));
    }

    protected override void Awake() => Show();

    private static DateTime Clamped(int year, int month, int day)
    {
        year = Math.Clamp(year, 1, 9999);
        return new DateTime(year, month, Math.Min(day, DateTime.DaysInMonth(year, month)));
    }

    private void Show()
    {
        if (yearText is not null)
            yearText.Value = selected.Year.ToString(CultureInfo.InvariantCulture) + "年";
        if (monthText is not null)
            monthText.Value = selected.Month.ToString(CultureInfo.InvariantCulture) + "月";
        if (dayText is not null)
            dayText.Value = selected.Day.ToString(CultureInfo.InvariantCulture) + "日";
    }
}
