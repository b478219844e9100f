using Avalonia;
using Vimbrel.Desktop.Layout;
using Xunit;

namespace Vimbrel.Desktop.Tests.Accessibility;

public sealed class WindowFitTests
{
    // Work areas in logical pixels: the screen's pixels over its scale factor.
    [Theory]
    [InlineData(1920 / 1.0, 1050 / 1.0, 420, 760, 360, 520)] // room to spare: the designed size
    [InlineData(1280 / 1.5, 770 / 1.5, 420, 513.3, 360, 513.3)] // 800-pixel screen at 150%: shorter than the minimum
    [InlineData(1024 / 2.0, 740 / 2.0, 420, 370, 360, 370)] // 768-pixel screen at 200%
    [InlineData(640 / 2.0, 1000 / 2.0, 320, 500, 320, 500)] // narrow and short: width and minimum follow
    public void The_window_and_its_minimum_fit_the_work_area(double areaWidth, double areaHeight, double width, double height, double minWidth, double minHeight)
    {
        var (size, minimum) = WindowFit.Within(new Size(areaWidth, areaHeight));
        Assert.Equal(width, size.Width, 1);
        Assert.Equal(height, size.Height, 1);
        Assert.Equal(minWidth, minimum.Width, 1);
        Assert.Equal(minHeight, minimum.Height, 1);
        Assert.True(size.Width <= areaWidth && size.Height <= areaHeight);
    }
}
