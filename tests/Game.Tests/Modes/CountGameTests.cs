/*
 * Tests the number puzzle, in which the player's attack number changes with each unit taken from
 * the front of five columns until the boss can be beaten. BuildAllEM sets up a stage, onClick on a
 * unit applies its effect to HeroATK at once, and a routine removes the unit from its column a
 * moment later. The tests therefore run 0.6 seconds between takes. Column 0 holds the boss, which
 * can be taken only when columns 1 to 5 are empty. A search at the end proves that the five built
 * boards can be won.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Modes;

public class CountGameTests
{
    /// <summary>
    /// FrontOf is null for an empty column, so call this only while the column still has a unit.
    /// </summary>
    private static CountEM Front(CountGame game, int column) => CountGame.FrontOf(game.EMListGrid[column])!;
    private static CountEM Boss(CountGame game) => CountGame.FrontOf(game.EMListGrid[0])!;

    /// <summary>Taps a unit and lets its routine finish.</summary>
    private static void Take(ModeScene m, CountEM unit)
    {
        unit.onClick();
        // The unit stays in its column until its routine ends; without this wait the next Front
        // call would return the same unit.
        m.Run(0.6f);
    }

    [Fact]
    public void PuzzleOneOpenedFromTheMenuIsWonAlongTheAbsorbAndOperatorPath()
    {
        using var m = new ModeScene();
        // Through the real hit test: the entry on the main screen and the menu's buttons take the taps.
        Assert.True(m.Host.Press("小游戏"));
        m.Host.Release();
        Assert.True(m.Main.MiniGameMenu!.activeSelf);
        Assert.True(m.Host.Press("算数解谜1"));
        m.Host.Release();
        var game = m.Puzzle;
        Assert.True(game.CountGameMenu.activeSelf);
        Assert.False(m.Main.MiniGameMenu.activeSelf);
        Assert.True(m.Main.CountGameMenuShown);
        Assert.Equal("ATK\n5", game.HeroATKTxt.text);

        var seen = new List<int>();
        // The path in numbers: 5+4 = 9, 9+7 = 16, 16+15 = 31, 31+30 = 61, and 61-10 = 51, just
        // above the boss's 50.
        foreach (int column in new[] { 2, 4, 3, 3, 2 })
        {
            Take(m, Front(game, column));
            seen.Add(game.HeroATK);
        }
        Assert.Equal(new[] { 9, 16, 31, 61, 51 }, seen);
        Assert.Equal("ATK\n51", game.HeroATKTxt.text);
        Assert.True(game.ColumnsEmpty());

        Boss(game).onClick();
        // The boss is absorbed like any enemy, 51 + 50 = 101, before the closing animation has
        // run.
        Assert.Equal(101, game.HeroATK);
        Assert.Equal(2, m.EndAnimationShown());
        m.Run(0.6f);
        Assert.False(game.CountGameMenu.activeSelf);
        Assert.False(m.Main.CountGameMenuShown);
        // Nothing that was spawned into the bullet area may be left after the board closes.
        Assert.Empty(game.BulletArea.transform.Children);
        Assert.Empty(m.Host.Log.Errors);
    }

    [Fact]
    public void TapsOutsideTheFrontOrOnTheBossBeforeTheColumnsAreClearAreIgnored()
    {
        using var m = new ModeScene();
        var game = m.Puzzle;
        game.BuildAllEM(1);
        m.Host.Step();

        // Column 2 holds the enemy 4 in front and the mushroom -10 behind it.
        var behind = game.EMListGrid[2].transform.Children[1].gameObject.GetComponent<CountEM>()!;
        Assert.Equal("-", behind.EF);
        behind.onClick();
        Boss(game).onClick();
        m.Run(0.6f);
        // Neither tap counted: the mushroom is not in front, and the columns before the boss are
        // not clear.
        Assert.Equal(5, game.HeroATK);
        Assert.Equal(2, CountGame.CountIn(game.EMListGrid[2]));
        Assert.Equal(0, m.EndAnimationShown());

        // A unit on its way is still in its column: a second tap does not count it twice, and the unit behind waits.
        var front = Front(game, 2);
        front.onClick();
        front.onClick();
        behind.onClick();
        // One take only: 5 + 4 = 9. A second count would give 13, and the mushroom would have
        // pulled the number down.
        Assert.Equal(9, game.HeroATK);
        m.Run(0.6f);
        Assert.Equal(9, game.HeroATK);
        Assert.Same(behind, Front(game, 2));

        // Retrying builds the same puzzle afresh.
        Assert.True(m.Host.Tap("CountGameRetry"));
        Assert.Equal(5, game.HeroATK);
        // Puzzle 1 has 2 + 2 + 1 units in columns 2 to 4, so five are back.
        Assert.Equal(5, Enumerable.Range(1, 5).Sum(c => CountGame.CountIn(game.EMListGrid[c])));
        Assert.Equal(4, Front(game, 2).Val);
    }

    [Theory]
    [InlineData(15, false)] // equal number: lost
    [InlineData(30, false)] // larger number: lost
    [InlineData(14, true)]
    public void AnEnemyIsAbsorbedOnlyWhenTheAttackNumberIsGreater(int enemy, bool absorbed)
    {
        using var m = new ModeScene();
        var game = m.Puzzle;
        // Stage 0 opens a board without units, which leaves room to place just the ones under
        // test.
        game.BuildAllEM(0);
        game.BuildOneEM(1, 0, "", enemy);
        game.BuildOneEM(2, 0, "", 1);
        game.HeroATK = 15;
        Front(game, 1).onClick();
        // The comparison is strict: 14 is absorbed for 15 + 14 = 29, while an equal 15 loses and
        // sets the number to 0.
        Assert.Equal(absorbed ? 15 + enemy : 0, game.HeroATK);
        Assert.Equal(absorbed ? 0 : 1, m.EndAnimationShown());

        // After a loss the board takes no taps until it closes.
        Front(game, 2).onClick();
        // On a live board the second enemy adds 1, giving 30 for the winning row; on a lost one
        // the number stays 0.
        Assert.Equal(absorbed ? 16 + enemy : 0, game.HeroATK);
        m.Run(0.6f);
        Assert.Equal(absorbed, game.CountGameMenu.activeSelf);
        Assert.Equal(absorbed, m.Main.CountGameMenuShown);
    }

    /// <summary>
    /// A row holds the attack number, the operator, its value, the result and whether the run is
    /// lost. Any result of 0 or less loses, and dividing by 0 counts as 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(7, "÷", 2, 3, false)]
    [InlineData(-7, "÷", 2, -3, true)] // truncates toward zero
    [InlineData(2, "÷", 3, 0, true)]
    [InlineData(9, "÷", 0, 0, true)]
    [InlineData(5, "-", 5, 0, true)]
    [InlineData(5, "-", 1, 4, false)]
    [InlineData(6, "x", 2, 12, false)]
    [InlineData(6, "+", 7, 13, false)]
    [InlineData(6, "?", 7, 6, false)]
    public void MushroomsApplyTheirOperatorAndLoseAtZeroOrLess(int atk, string ef, int val, int expected, bool lost)
    {
        using var m = new ModeScene();
        var game = m.Puzzle;
        game.BuildAllEM(0);
        // Kinds 1 and 2 passed here both produce a unit of Type 2, as the next assertion shows.
        var mushroom = game.BuildOneEM(3, ef is "+" or "x" ? 1 : 2, ef, val);
        Assert.Equal(2, mushroom.Type);
        Assert.Equal(ef + val, mushroom.ValTxt.text);
        game.HeroATK = atk;
        mushroom.onClick();
        Assert.Equal(expected, game.HeroATK);
        Assert.Equal(lost ? 1 : 0, m.EndAnimationShown());
        m.Run(0.6f);
        // A known operator takes the mushroom; an unknown one leaves it standing.
        Assert.Equal(ef == "?" ? 1 : 0, CountGame.CountIn(game.EMListGrid[3]));
    }

    [Fact]
    public void BossAtOrAboveTheAttackNumberLosesAndANewPuzzleStartsClean()
    {
        using var m = new ModeScene();
        var game = m.Puzzle;
        game.BuildAllEM(1);
        foreach (int column in new[] { 2, 4, 3, 3, 2 }) Take(m, Front(game, column));
        Assert.Equal(51, game.HeroATK);
        // Forces a tie with the boss's 50, which the normal path (51) would not reach.
        game.HeroATK = 50;
        Boss(game).onClick();
        Assert.Equal(0, game.HeroATK);
        Assert.Equal("ATK\n0", game.HeroATKTxt.text);
        Assert.Equal(1, m.EndAnimationShown());

        // Started again before the close: the old board and its closing are gone.
        game.BuildAllEM(2);
        // Long enough for the lost game's delayed close to have fired; the new board must still be
        // open afterwards.
        m.Run(0.6f);
        Assert.True(game.CountGameMenu.activeSelf);
        Assert.Equal(5, game.HeroATK);
        Assert.Equal(6, Enumerable.Range(1, 5).Sum(c => CountGame.CountIn(game.EMListGrid[c])));
        Assert.Equal(60, Boss(game).Val);
    }

    [Fact]
    public void AStageOutsideOneToFiveOpensAnEmptyBoard()
    {
        using var m = new ModeScene();
        var game = m.Puzzle;
        game.BuildAllEM(3);
        m.Host.Step();
        // Follows a filled stage 3, so the check also proves that the old units and boss are
        // cleared away.
        game.BuildAllEM(6);
        m.Host.Step();
        Assert.True(game.CountGameMenu.activeSelf);
        Assert.Equal(5, game.HeroATK);
        Assert.Equal("ATK\n5", game.HeroATKTxt.text);
        Assert.All(game.EMListGrid, c => Assert.Equal(0, CountGame.CountIn(c)));
        m.Host.Tap("CountGameClose");
        Assert.False(game.CountGameMenu.activeSelf);
        Assert.False(m.Main.CountGameMenuShown);
    }

    /// <summary>Each board as built in the scene: fronts at the bottom of their columns, and a way to win it.</summary>
    [Theory]
    [InlineData(1, 50, "|4 -10|15 30|+7|")]
    [InlineData(2, 60, "|4 8|30 31|x2 ÷2|")]
    [InlineData(3, 193, "÷2 50|3 8 ÷2|15 31 101|+10 -10 -30|x2")]
    [InlineData(4, 400, "-5 -15 30|4 ÷2 ÷2|12 25 15|20 50 100|x2 +5 x2")]
    [InlineData(5, 182, "÷3 15 x2|4 -4 -1|7 14 45|4 45 ÷2|+10 ÷2 +10")]
    public void EveryPuzzleIsBuiltFrontFirstAndCanBeWon(int stage, int boss, string columns)
    {
        using var m = new ModeScene();
        var game = m.Puzzle;
        game.BuildAllEM(stage);
        m.Host.Step();

        // Indexed by column like EMListGrid, so entry 0 stays unused.
        var board = new List<CountEM>[6];
        for (int c = 1; c <= 5; c++)
        {
            board[c] = game.EMListGrid[c].transform.Children.Select(t => t.gameObject.GetComponent<CountEM>()!).ToList();
            Assert.Equal(columns.Split('|')[c - 1], string.Join(" ", board[c].Select(u => u.ValTxt.text)));
            // The front unit stands lowest, nearest the player.
            var ys = board[c].Select(u => u.transform.localPosition.Y).ToList();
            // The child order must match the ascending heights, because the first child counts as
            // the front.
            Assert.Equal(ys.OrderBy(y => y), ys);
        }
        Assert.Equal(boss, Boss(game).Val);
        Assert.Equal(3, Boss(game).Type);

        var plan = Solve(board, boss, 5);
        // The plan covers only the five columns; the boss is tapped separately once they are
        // empty.
        Assert.NotNull(plan);
        foreach (int column in plan!)
        {
            Take(m, Front(game, column));
            Assert.True(game.HeroATK > 0);
        }
        Boss(game).onClick();
        Assert.Equal(2, m.EndAnimationShown());
    }

    /// <summary>A tap order (by column) that clears the columns with an attack number above the boss's, by search.</summary>
    private static List<int>? Solve(List<CountEM>[] board, int boss, int atk)
    {
        // Holds for each column the index of its current front unit; advancing it stands for
        // taking that unit.
        var next = new int[6];
        var path = new List<int>();
        // Depth-first search with undo. On board 1, after 5+4 = 9, the mushroom would give -1 and
        // is dropped, the 15 is too large, so +7 is tried next.
        bool Search(int a)
        {
            bool empty = true;
            for (int c = 1; c <= 5; c++)
            {
                if (next[c] >= board[c].Count) continue;
                empty = false;
                var u = board[c][next[c]];
                // Repeats the game's rules and must change with them: an enemy needs a strictly
                // greater number, and division truncates with 0 for a zero divisor.
                int b = u.Type == 1
                    ? (a > u.Val ? a + u.Val : 0)
                    : u.EF switch { "+" => a + u.Val, "-" => a - u.Val, "x" => a * u.Val, _ => u.Val == 0 ? 0 : a / u.Val };
                // A number of 0 or less loses the game, so this branch ends here.
                if (b <= 0) continue;
                next[c]++;
                path.Add(c);
                if (Search(b)) return true;
                // Reached only when the branch failed: the step is taken off the path and the unit
                // is put back in front.
                path.RemoveAt(path.Count - 1);
                next[c]--;
            }
            // A dead end with units left is no win; the cleared board also needs a number strictly
            // above the boss's.
            return empty && a > boss;
        }
        return Search(atk) ? path : null;
    }
}
