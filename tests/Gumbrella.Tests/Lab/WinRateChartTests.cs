using Gumbrella.Simulation;

namespace Gumbrella.Tests.Lab;

public class WinRateChartTests
{
    [Fact]
    public void Each_bot_is_drawn_in_its_own_colour_high_where_it_wins_and_low_where_it_loses()
    {
        // The greedy bot wins all of level 1 and none of level 2; the casual bot the other way round.
        var lines = new List<WinRateChart.Line>
        {
            new("greedy", [(1, 1.0), (2, 0.0)], [(1, new WinBand(0.8, 1)), (2, new WinBand(0.8, 1))]),
            new("casual", [(1, 0.0), (2, 1.0)], null),
        };
        var (width, height, rgba) = WinRateChart.Render("two levels", lines);
        Assert.Equal(width * height * 4, rgba.Length);

        // Where in the picture each bot's colour (blue or orange) stands, by quarter.
        var blue = new int[4];
        var orange = new int[4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = 4 * (y * width + x);
                int r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
                int quarter = (x < width / 2 ? 0 : 1) + (y < height / 2 ? 0 : 2);
                if (b > 180 && r < 80) blue[quarter]++;
                if (r > 200 && g is > 90 and < 140 && b < 60) orange[quarter]++;
            }
        }
        // Greedy: top left to bottom right; casual: bottom left to top right (the legend is top left).
        Assert.True(blue[0] > 100 && blue[3] > 100 && blue[2] < blue[3] / 4, string.Join(",", blue));
        Assert.True(orange[2] > 100 && orange[1] > 100 && orange[3] < orange[2] / 4, string.Join(",", orange));
    }
}
