/*
 * Prices a facility upgrade in two currencies, both looked up from the current level, so level L
 * gives the cost of going to L + 1. MaxHard of 4 or more opens the upper levels of facilities 4, 5
 * and 6. A step can cost Points and no Full, so only the Point price tells that a facility has
 * reached its top.
 */
namespace Wavekeeper.Game;

public partial class Build
{
    /// <summary>Point price of the facility's next level; 0 at its highest level and for unknown IDs.</summary>
    public double BuildCostP(int ID)
    {
        int L = Level(ID);
        bool lunatic = gameData.MaxHard >= 4;
        // Arms are tried from the top, so "<= 19" covers 10 to 19. Facility 1 costs 900 at level
        // 9, 2000 at 10, 20000 at 19 and 30000 at 20.
        return ID switch
        {
            1 or 3 => L switch
            {
                0 => 20,
                <= 9 => 100 * L,
                <= 19 => 2000 * L - 18000,
                <= 29 => 10000 * L - 170000,
                _ => 0,
            },
            2 => L switch
            {
                0 => 20,
                <= 9 => 100 * L,
                <= 19 => 2000 * L - 18000,
                <= 29 => 5000 * L - 75000,
                _ => 0,
            },
            4 or 5 => L switch
            {
                <= 9 => 1000 * L + 1000,
                <= 19 => 4000 * L - 30000,
                <= 29 when lunatic => 10000 * L - 150000,
                _ => 0,
            },
            6 => L switch
            {
                <= 4 => 50000 * L + 50000,
                <= 9 when lunatic => 50000 * L + 50000,
                _ => 0,
            },
            7 => L <= 4 ? 50000 * L + 50000 : 0,
            8 => L switch
            {
                <= 9 => 2000 * L + 2000,
                <= 19 => 5000 * L - 30000,
                _ => 0,
            },
            9 => L switch
            {
                <= 9 => 5000 * L + 5000,
                <= 19 => 10000 * L - 50000,
                _ => 0,
            },
            10 or 11 => L <= 9 ? 50000 * L + 50000 : 0,
            _ => 0,
        };
    }

    /// <summary>Full price of the facility's next level (0 when the level asks for none).</summary>
    public double BuildCostF(int ID)
    {
        int L = Level(ID);
        bool lunatic = gameData.MaxHard >= 4;
        // Facilities 1 to 5 ask for Full only on the steps from 10 to 11 and 20 to 21. Facility 6
        // asks 5 at level 4, then with lunatic 8 at level 5, up to 20 at level 9.
        return ID switch
        {
            1 or 2 or 3 => L == 10 ? 1 : L == 20 ? 3 : 0,
            4 or 5 => L == 10 ? 2 : L == 20 ? 10 : 0,
            6 => L <= 4 ? L + 1 : L <= 9 && lunatic ? 3 * L - 7 : 0,
            7 => L <= 4 ? 5 * L + 5 : 0,
            8 => L == 10 ? 3 : 0,
            9 => L <= 9 ? 1 : L <= 19 ? 2 : 0,
            10 or 11 => L == 5 ? 5 : 0,
            _ => 0,
        };
    }
}
