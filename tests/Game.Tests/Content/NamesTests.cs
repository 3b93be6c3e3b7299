/*
 * Checks the display names that GameNames hands out by id: names in the valid ranges must be
 * filled in, distinct across the tables and free of corner brackets, while other ids give fixed
 * fallback text.
 */
using Wavekeeper.Game;
using Xunit;

namespace Wavekeeper.Tests.Content;

public class NamesTests
{
    [Fact]
    public void Names_are_present_and_unique_across_every_table()
    {
        var all = new List<string> { GameNames.Title, GameNames.Enemy(1001) };
        all.AddRange(Enumerable.Range(1, 12).Select(GameNames.Hero));
        // The second argument is a count, so this covers enemy ids 0 to 18.
        all.AddRange(Enumerable.Range(0, 19).Select(GameNames.Enemy));
        all.AddRange(Enumerable.Range(1, 11).Select(GameNames.Facility));
        all.AddRange(Enumerable.Range(1, 6).Select(GameNames.Equipment));
        all.AddRange(Enumerable.Range(1, 12).Select(GameNames.SpellCard));
        Assert.All(all, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        // Help topics are found by display name, so no two may be equal.
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.DoesNotContain(all, n => n.Contains('「') || n.Contains('」'));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    [InlineData(-1)]
    public void Out_of_range_ids_get_the_placeholder_text(int id)
    {
        Assert.Equal("未定义", GameNames.Hero(id));
        Assert.Equal("", GameNames.SpellCard(id));
        // Id 0 is swapped for 7, so equipment is tried with 7, 13 and -1.
        Assert.Equal("未知", GameNames.Equipment(id == 0 ? 7 : id));
    }
}
