/*
 * Checks single steps of the date picker's year, month and day columns: a step wraps within its
 * own column, the day is then fitted to the month, and the date is held within 1940-01-01 to
 * 2008-12-31.
 */
using Pellamoor.Platform.UI;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Signin;

public sealed class DateTimePickerTests
{
    /// <summary>
    /// A step never carries into another column: December plus one month is January of the same
    /// year. 29 February 2000 plus a year becomes the 28th, and 30 June 2008 plus a year would pass
    /// the upper limit, so it ends on the last allowed day.
    /// </summary>
    [Theory]
    [InlineData("2000-02-29", "year", 1, "2001-02-28")]
    [InlineData("2000-01-31", "month", 1, "2000-02-29")]
    [InlineData("2000-12-15", "month", 1, "2000-01-15")]
    [InlineData("2000-03-01", "day", -1, "2000-03-31")]
    [InlineData("1940-01-01", "year", -1, "1940-01-01")]
    [InlineData("2008-12-31", "day", 1, "2008-12-01")]
    [InlineData("2008-06-30", "year", 1, "2008-12-31")]
    public void Steps_keep_the_day_in_its_month_and_the_date_in_range(string start, string column, int by, string expected)
    {
        var picker = new Node("dateTimePicker").AddComponent<DateTimePicker>();
        // The start date is set before the listener is added, so only the step itself can be
        // counted.
        picker.SelectedDate = DateTime.Parse(start, System.Globalization.CultureInfo.InvariantCulture);
        var changes = new List<DateTime>();
        picker.OnValueChanged.AddListener(changes.Add);

        switch (column)
        {
            case "year": picker.StepYear(by); break;
            case "month": picker.StepMonth(by); break;
            default: picker.StepDay(by); break;
        }

        Assert.Equal(expected, picker.SelectedDate.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        // A step that the limit cancels leaves the date as it was and must not raise the event.
        Assert.Equal(start == expected ? 0 : 1, changes.Count);
    }
}
