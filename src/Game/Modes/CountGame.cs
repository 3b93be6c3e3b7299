using System.Collections;
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The arithmetic puzzle: five fixed boards of units in five columns and a boss. The attack number absorbs
/// smaller enemies, loses to equal or larger ones, and is changed by the mushrooms' operators.
/// Nothing of it is saved and it pays nothing.
/// </summary>
public partial class CountGame : Component
{
    /// <summary>Entry 0 holds the boss, entries 1 to 5 the columns of units.</summary>
    public GameObject[] EMListGrid = new GameObject[6];
    public GameObject CountGameMenu = null!;
    public Label HeroATKTxt = null!;
    public GameObject BulletArea = null!;
    public GameObject PlayerArea = null!;
    public Template BulletPerfab = null!;
    public Sprite PowerItem = null!;
    public Template 单位模板Perfab = null!;
    public VerticalLayoutGroup 敌人排版 = null!;
    /// <summary>Shows which puzzle is open (not part of the rules).</summary>
    public Label? StageTitle;
    public int HeroATK;
    /// <summary>The puzzle open last (for the retry button).</summary>
    public int Stage { get; private set; }

    /// <summary>Height of one unit's place in a column, canvas units; the front unit stands lowest, nearest the player.</summary>
    public float UnitPitch = 150f;
    /// <summary>The boss is drawn larger than the other units.</summary>
    public float BossScale = 1.7f;

    /// <summary>Set by a win or a loss: the board takes no more taps until the next puzzle is built.</summary>
    public bool IsOver { get; private set; }

    private Routine closing;

    /// <summary>One placed unit: column, picture, operator ("" for an enemy), value.</summary>
    public readonly record struct Unit(int Column, int Img, string EF, int Val);

    /// <summary>The five boards, units in placement order (the first placed in a column is its front unit), and the boss.</summary>
    public static readonly (Unit[] Units, int Boss)[] Puzzles =
    {
        (new Unit[] { new(2, 0, "", 4), new(3, 0, "", 15), new(4, 1, "+", 7), new(2, 2, "-", 10), new(3, 0, "", 30) }, 50),
        (new Unit[] { new(2, 0, "", 4), new(3, 0, "", 30), new(4, 1, "x", 2), new(2, 0, "", 8), new(3, 0, "", 31), new(4, 2, "÷", 2) }, 60),
        (new Unit[]
        {
            new(1, 2, "÷", 2), new(2, 0, "", 3), new(3, 0, "", 15), new(4, 1, "+", 10), new(5, 1, "x", 2), new(1, 0, "", 50),
            new(2, 0, "", 8), new(3, 0, "", 31), new(4, 2, "-", 10), new(2, 2, "÷", 2), new(3, 0, "", 101), new(4, 2, "-", 30),
        }, 193),
        (new Unit[]
        {
            new(1, 2, "-", 5), new(2, 0, "", 4), new(3, 0, "", 12), new(4, 0, "", 20), new(5, 1, "x", 2),
            new(1, 2, "-", 15), new(2, 2, "÷", 2), new(3, 0, "", 25), new(4, 0, "", 50), new(5, 1, "+", 5),
            new(1, 0, "", 30), new(2, 2, "÷", 2), new(3, 0, "", 15), new(4, 0, "", 100), new(5, 1, "x", 2),
        }, 400),
        (new Unit[]
        {
            new(1, 2, "÷", 3), new(2, 0, "", 4), new(3, 0, "", 7), new(4, 0, "", 4), new(5, 1, "+", 10),
            new(1, 0, "", 15), new(2, 2, "-", 4), new(3, 0, "", 14), new(4, 0, "", 45), new(5, 2, "÷", 2),
            new(1, 1, "x", 2), new(2, 2, "-", 1), new(3, 0, "", 45), new(4, 2, "÷", 2), new(5, 1, "+", 10),
        }, 182),
    };

    /// <summary>Opens and builds puzzle Stage (1 to 5); any other number opens an empty board.</summary>
    public void BuildAllEM(int Stage)
    {
        foreach (var column in EMListGrid)
        {
            if (column == null) continue;
            foreach (var unit in column.transform.Children) Destroy(unit.gameObject);
        }
        if (BulletArea != null)
            foreach (var shot in BulletArea.transform.Children) Destroy(shot.gameObject);
        StopCoroutine(closing);
        closing = default;
        IsOver = false;
        this.Stage = Stage;

        CountGameMenu.SetActive(true);
        if (StageTitle != null) StageTitle.text = Stage is >= 1 and <= 5 ? "算数解谜 第" + Stage + "关" : "算数解谜";

        if (Stage is >= 1 and <= 5)
        {
            var (units, boss) = Puzzles[Stage - 1];
            foreach (var u in units) BuildOneEM(u.Column, u.Img, u.EF, u.Val);
            BuildBoss(3, boss);
        }
        HeroATK = 5;
        刷新攻击();
        ArrangeColumns();
    }

    /// <summary>Closes the puzzle screen (the back button, or the end of a puzzle).</summary>
    public void CloseMenu()
    {
        StopCoroutine(closing);
        closing = default;
        CountGameMenu.SetActive(false);
    }

    public CountEM BuildOneEM(int ListID, int Img, string EF, int Val)
    {
        var go = Instantiate(单位模板Perfab, EMListGrid[ListID].transform);
        go.transform.localScale = Vector3.One;
        var unit = go.GetComponent<CountEM>()!;
        unit.useCountGame = this;
        unit.Type = Img == 0 ? 1 : 2;
        unit.EF = EF;
        unit.Val = Val;
        unit.SetPicture(Img);
        unit.ValTxt.text = EF + Val;
        return unit;
    }

    public CountEM BuildBoss(int Img, int Val)
    {
        var go = Instantiate(单位模板Perfab, EMListGrid[0].transform);
        go.transform.localScale = Vector3.One;
        var unit = go.GetComponent<CountEM>()!;
        unit.useCountGame = this;
        unit.Type = 3;
        unit.EF = "";
        unit.Val = Val;
        unit.SetPicture(Img);
        unit.ValTxt.text = Val.ToString();
        unit.Body.transform.localScale = new Vector3(BossScale, BossScale, 1);
        return unit;
    }

    /// <summary>The units still standing in a column (one whose routine is running still counts).</summary>
    public static int CountIn(GameObject column)
    {
        int n = 0;
        foreach (var child in column.transform.Children)
            if (!child.gameObject.IsDestroyRequested) n++;
        return n;
    }

    /// <summary>The front unit of a column: its first child that is not already going.</summary>
    public static CountEM? FrontOf(GameObject column)
    {
        foreach (var child in column.transform.Children)
            if (!child.gameObject.IsDestroyRequested) return child.gameObject.GetComponent<CountEM>();
        return null;
    }

    public bool ColumnsEmpty()
    {
        for (int i = 1; i < EMListGrid.Length; i++)
            if (EMListGrid[i] != null && CountIn(EMListGrid[i]) > 0) return false;
        return true;
    }

    public void 刷新攻击()
    {
        if (HeroATKTxt != null) HeroATKTxt.text = "ATK\n" + HeroATK;
        StartCoroutine(刷新布局(0.1f));
    }

    public IEnumerator 刷新布局(float x)
    {
        yield return new WaitForSeconds(x);
        ArrangeColumns();
    }

    /// <summary>Closes the columns up: the board's rows, then each column's units from the front (bottom) upwards.</summary>
    public void ArrangeColumns()
    {
        敌人排版?.LayoutNow();
        for (int c = 0; c < EMListGrid.Length; c++)
        {
            var column = EMListGrid[c];
            if (column == null) continue;
            if (c == 0)
            {
                // The boss stands alone in the middle of its row.
                foreach (var child in column.transform.Children) child.localPosition = new Vector3(0, -10, 0);
                continue;
            }
            var rt = column.GetComponent<RectTransform>();
            float bottom = rt == null ? 0 : -rt.sizeDelta.Y * rt.pivot.Y;
            int k = 0;
            foreach (var child in column.transform.Children)
            {
                if (child.gameObject.IsDestroyRequested) continue;
                child.localPosition = new Vector3(0, bottom + UnitPitch * (k + 0.5f), 0);
                k++;
            }
        }
    }

    public void BattleWin()
    {
        IsOver = true;
        StartCoroutine(BattleAnimation.SideModeGameOver(2));
        closing = StartCoroutine(延迟关闭());
    }

    public void Battlefail()
    {
        IsOver = true;
        UI.audioSource?.PlayOneShot(UI.MissSound);
        StartCoroutine(BattleAnimation.SideModeGameOver(1));
        closing = StartCoroutine(延迟关闭());
    }

    public IEnumerator 延迟关闭()
    {
        yield return new WaitForSeconds(0.5f);
        closing = default;
        CloseMenu();
    }
}
