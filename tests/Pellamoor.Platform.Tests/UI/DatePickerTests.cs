/*
 * Drives a date picker made of year, month and day wheels inside a UI fixture, and checks that the
 * wheels and the picker's value stay in step. A test either sets the value directly or moves a
 * wheel by glide, drag, notch or tap, then runs frames until the motion ends. Reported changes
 * collect in a shared list, which is cleared after a starting date is set so that only the later
 * moves count.
 */
using System.Numerics;

namespace Pellamoor.Platform.UI.Tests;

public sealed class DatePickerTests
{
    private readonly UiFixture ui = new();
    private readonly DatePicker picker;
    private readonly List<DateTime> changes = new();

    public DatePickerTests()
    {
        var node = UiFixture.Box(ui.Canvas, "dateTimePicker", 0, 0, 900, 400);
        picker = node.AddComponent<DatePicker>();
        picker.SetRange(1890, 2110);
        picker.OnValueChanged.AddListener(changes.Add);
        ui.Frame();
    }

    /// <summary>
    /// The first frame runs unconditionally, giving a new motion the chance to start before
    /// IsAnimating is read. The limit of 600 turns an endless animation into a failed assertion
    /// instead of a hang.
    /// </summary>
    private void Settle()
    {
        ui.Frame();
        for (var i = 0; i < 600 && ui.Root.IsAnimating; i++)
            ui.Frame();
    }

    /// <summary>
    /// 2000 is a leap year because 400 divides it; 1900 is not, since 100 divides it and 400 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(2024, 2, 29)]
    [InlineData(2023, 2, 28)]
    [InlineData(2000, 2, 29)]
    [InlineData(1900, 2, 28)]
    [InlineData(2023, 4, 30)]
    [InlineData(2023, 12, 31)]
    public void The_day_column_has_the_days_of_the_chosen_month(int year, int month, int days)
    {
        picker.Value = new DateTime(year, month, 1);

        Assert.Equal(days, picker.DayWheel!.Items.Count);
        Assert.Equal($"{days}日", picker.DayWheel.Items[^1]);
    }

    [Fact]
    public void Choosing_a_shorter_month_or_a_common_year_moves_the_day_to_the_last_one()
    {
        picker.Value = new DateTime(2024, 1, 31);
        changes.Clear();

        // Wheel indexes start at zero, so 1 is February and, below, 2023 - 1890 = 133 is the year
        // 2023. Each glide must report one change that already holds the corrected day.
        picker.MonthWheel!.GlideTo(1);
        Settle();
        Assert.Equal(new DateTime(2024, 2, 29), picker.Value);

        picker.YearWheel!.GlideTo(2023 - 1890);
        Settle();
        Assert.Equal(new DateTime(2023, 2, 28), picker.Value);
        Assert.Equal(new[] { new DateTime(2024, 2, 29), new DateTime(2023, 2, 28) }, changes);
    }

    [Fact]
    public void Values_and_ranges_clamp_the_year()
    {
        picker.Value = new DateTime(1800, 5, 5);
        Assert.Equal(new DateTime(1890, 5, 5), picker.Value);

        picker.SetRange(2000, 2010);
        Assert.Equal(new DateTime(2000, 5, 5), picker.Value);
        // Both ends of the range count: 2000 to 2010 makes 11 items.
        Assert.Equal(11, picker.YearWheel!.Items.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => picker.SetRange(2010, 2000));
    }

    [Fact]
    public void A_fling_of_the_day_column_ends_on_an_item_that_becomes_the_value()
    {
        picker.Value = new DateTime(2023, 3, 1);
        changes.Clear();
        var dayNode = picker.DayWheel!.Node;
        var x = dayNode.WorldRect.Center.X;

        ui.Drag(new Vector2(x, 300), new Vector2(x, 110));
        Settle();

        var day = picker.Value.Day;
        Assert.True(day > 3, $"day {day}");
        Assert.Equal(day - 1, picker.DayWheel.SelectedIndex);
        // Day 5, for instance, is index 4 and needs the content shifted by exactly four item
        // heights, so the wheel may not rest between items.
        Assert.Equal((day - 1) * picker.DayWheel.ItemHeight, dayNode.Find("Content")!.AnchoredPosition.Y, 0.01);
        Assert.Equal(picker.Value, changes[^1]);
        Assert.False(ui.Root.IsAnimating);
    }

    [Fact]
    public void A_wheel_notch_or_a_tap_on_an_item_moves_one_column()
    {
        picker.Value = new DateTime(2023, 3, 10);
        var month = picker.MonthWheel!.Node;

        ui.Root.Wheel(month.WorldRect.Center, -1);
        Settle();
        Assert.Equal(new DateTime(2023, 4, 10), picker.Value);

        // Two item heights below the centre is two months on, from April to June.
        ui.Root.Tap(month.WorldRect.Center + new Vector2(0, picker.MonthWheel.ItemHeight * 2));
        Settle();
        Assert.Equal(new DateTime(2023, 6, 10), picker.Value);
    }
}
