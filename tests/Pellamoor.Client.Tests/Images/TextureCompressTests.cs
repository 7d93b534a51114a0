using Pellamoor.Utilities;

namespace Pellamoor.Client.Tests.Images;

public sealed class TextureCompressTests
{
    [Theory]
    [InlineData(180, 200, 200, 200, null, null)]
    [InlineData(201, 200, 200, 200, 201, 200)]
    [InlineData(4000, 3000, 720, 1280, 960, 720)]
    [InlineData(3000, 4000, 720, 1280, 720, 960)]
    [InlineData(1280, 720, 720, 1280, null, null)]
    [InlineData(1000, 1000, 200, 200, 200, 200)]
    // Halves go to the even neighbour: 500.5 → 500, 501.5 → 502.
    [InlineData(1001, 2, 1, 1, 500, 1)]
    [InlineData(1003, 2, 1, 1, 502, 1)]
    [InlineData(2, 1001, 1, 1, 1, 500)]
    // In single precision 1610 / 1600 × 720 is exactly 724.5 (double: just over), and 1770 / 1600 × 720 just over 796.5.
    [InlineData(1610, 1600, 720, 1, 724, 720)]
    [InlineData(1770, 1600, 720, 1, 797, 720)]
    // Narrower than the budget's width: never enlarged, only brought under the budget's pixel count.
    [InlineData(400, 3000, 720, 1280, 350, 2629)]
    [InlineData(3000, 400, 720, 1280, 2629, 350)]
    // Very long: the long side stays within what a GPU takes.
    [InlineData(100, 20000, 720, 1280, 20, 4096)]
    [InlineData(720, 9000, 720, 1280, 271, 3394)]
    public void The_shorter_side_becomes_the_budget_width_unless_that_enlarges_or_overlong(int width, int height, int w, int h, int? expectedWidth, int? expectedHeight)
    {
        var size = TextureCompress.TargetSize(width, height, w, h);

        Assert.Equal(expectedWidth is null ? null : (expectedWidth.Value, expectedHeight!.Value), size);
    }
}
