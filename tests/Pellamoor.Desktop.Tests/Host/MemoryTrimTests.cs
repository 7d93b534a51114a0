using Pellamoor.Desktop.Host;

namespace Pellamoor.Desktop.Tests.Host;

public class MemoryTrimTests
{
    // Steps: "f" a frame ran, "i T" the window idles at T seconds, "b" the app goes to the background.
    [Theory]
    [InlineData("i 0,i 0.5,i 1.0,i 1.5,i 9", 1)]          // once, after a second of idling, not again
    [InlineData("i 0,i 0.9,f,i 1.2,i 2.1,f,i 2.5,i 3.5", 1)] // a frame starts the idle second afresh
    [InlineData("i 0,f,i 0.5,f,i 1.0,f", 0)]              // never idle for a whole second
    [InlineData("b,i 0,i 1,b", 3)]                         // every trip to the background trims
    public void Trims_once_after_a_quiet_second_and_on_every_trip_to_the_background(string steps, int trims)
    {
        var count = 0;
        var trim = new MemoryTrim(() => count++);
        foreach (var step in steps.Split(','))
        {
            if (step == "f")
                trim.FrameRan();
            else if (step == "b")
                trim.Background();
            else
                trim.Idle(double.Parse(step[2..], System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(trims, count);
    }
}
