/*
 * Checks TextureCompress.TargetSize against a table of picture sizes and budgets, where null means
 * that no new size is returned.
 */
using Pellamoor.Utilities;

namespace Pellamoor.Client.Tests.Images;

public sealed class TextureCompressTests
{
    /// <summary>
    /// For 4000 by 3000 and a budget width of 720 the scale is 720 / 3000 = 0.24, which gives 960
    /// by 720. At 201 by 200 one side is over the budget, but the shorter is already 200, so the
    /// size comes back unchanged.
    /// </summary>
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
    // In single precision 161 / 160 × 720 is exactly 724.5 (double: just over), and 177 / 160 × 720 just over 796.5.
    [InlineData(161, 160, 720, 1, 724, 720)]
    [InlineData(177, 160, 720, 1, 797, 720)]
    public void The_shorter_side_becomes_the_budget_width(int width, int height, int w, int h, int? expectedWidth, int? expectedHeight)
    {
        var size = TextureCompress.TargetSize(width, height, w, h);

        Assert.Equal(expectedWidth is null ? null : (expectedWidth.Value, expectedHeight!.Value), size);
    }
}
