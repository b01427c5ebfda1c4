using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>Which pet the buy button offers next, from the best level reached.</summary>
public static class OfferRules
{
    /// <summary>The levels the next offer is drawn from: <c>Low</c> inclusive to <c>High</c> exclusive.</summary>
    public static (int Low, int High) Window(int best) => best switch
    {
        <= 3 => (0, 1),
        4 or 5 => (0, 2),
        6 => (0, 3),
        _ => (best - 7, best - 3),
    };

    /// <summary>Draws the next offer; a window of one level takes no draw from <paramref name="random"/>.</summary>
    public static int Draw(int best, IRandomSource random)
    {
        var (low, high) = Window(best);
        return high - low == 1 ? low : random.Range(low, high);
    }
}
