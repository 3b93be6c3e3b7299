using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>The to-do list (计划书): the unlock goals, green once reached.</summary>
public partial class Build
{
    public void ToDoListOpen()
    {
        // Cards are built once, so their texts stay as they were at the first opening; only the
        // colours follow progress.
        if (!ToDoListIsBuild) BuildAllToDoList();
        ToDoListMenu.SetActive(true);
        for (int id = 0; id <= ToDoMaxNum; id++) ToDoColor(id, ToDoDone(id));

        void ToDoColor(int ID, bool OK)
        {
            var image = ToDoListGrid[ID]?.GetComponent<Image>();
            if (image != null) image.color = OK ? UI.ToDoGreen : UI.ToDoGrey;
        }
    }

    private void BuildAllToDoList()
    {
        for (int id = 0; id <= ToDoMaxNum; id++) BuildOneToDoList(id);
        ToDoListIsBuild = true;
    }

    private void BuildOneToDoList(int ID)
    {
        tempB = Instantiate(计划书模板Perfab, 计划书列表.transform);
        tempB.Name = "计划书" + ID;
        var text = tempB.transform.Find("Txt")?.gameObject;
        SetText(text, ToDoInf(ID));
        // Fitting comes after SetText because the height is measured from the label's text.
        if (text?.GetComponent<Label>() is { } label) FitCard(tempB, label);
        ToDoListGrid[ID] = tempB;
    }

    // A goal of three lines (or a longer display name) makes its card taller rather than spilling out of it.
    private static void FitCard(GameObject card, Label label)
    {
        // Without both rectangles there is nothing to measure or resize, and the card keeps the
        // template's size.
        if (card.GetComponent<RectTransform>() is not { } cardRect || label.GetComponent<RectTransform>() is not { } textRect) return;
        const float margin = 10f;
        // Measures the text at the label's present width and never shrinks the card. With a card
        // height of 60 and text needing 70, the result is max(60, 70 + 20) = 90.
        float cardHeight = MathF.Max(cardRect.sizeDelta.Y, TextFit.PreferredHeight(label, textRect.sizeDelta.X) + 2 * margin);
        cardRect.sizeDelta = new System.Numerics.Vector2(cardRect.sizeDelta.X, cardHeight);
        // The label gets the card height less one margin, 80 in that example, which still exceeds
        // the 70 the text needs.
        textRect.sizeDelta = new System.Numerics.Vector2(textRect.sizeDelta.X, cardHeight - margin);
    }

    /// <summary>Whether the goal of to-do entry ID has been reached.</summary>
    public bool ToDoDone(int ID)
    {
        var d = gameData;
        // Level goals compare with one less than the level named in the text: "> 20" matches
        // RaiseTo(2, 21). Wave goals ask for a MaxWave beyond the wave to be passed, so passing
        // wave 250 is met from 251. In entry 2 a MaxHard above 1 is enough by itself, whatever
        // MaxWave holds.
        return ID switch
        {
            0 => Level(2) > 0,
            1 => Level(3) > 0,
            2 => (d.MaxHard == 1 && d.MaxWave > WaveTable.LastWave(1)) || d.MaxHard > 1,
            3 => d.MaxHard > 1,
            4 => Level(4) > 0,
            5 => Level(5) > 0,
            6 => Level(2) > 20,
            7 => Level(1) > 20,
            8 => Level(3) > 20,
            9 => Level(7) > 0,
            10 => Entry(d.CheckPoint, 0) > 0,
            11 => Entry(d.CheckPoint, 1) > 0,
            12 => Level(8) > 10,
            13 => d.MaxHard > 3,
            14 => Entry(d.HeroLv, 11) > 0,
            15 => Entry(d.HeroLv, 12) > 0,
            16 => d.MaxHard >= 4 && d.MaxWave > 200,
            17 => d.MaxHard >= 4 && d.MaxWave > 250,
            18 => d.MaxHard >= 4 && d.MaxWave > 251,
            19 => Entry(d.ExBossLv, 1) > 10,
            _ => false,
        };
    }

    /// <summary>The text of to-do entry ID; empty outside 0..19.</summary>
    public string ToDoInf(int ID) => ID switch
    {
        0 => RaiseTo(2, 1) + Hero(4),
        1 => RaiseTo(3, 1) + Hero(5),
        2 => "完成Easy Wave" + WaveTable.LastWave(1) + "\n解锁重置系统，解锁难度.Normal",
        3 => "以Normal或以上难度进行游戏\n解锁设施." + GameNames.Facility(4) + "、" + GameNames.Facility(5),
        4 => RaiseTo(4, 1) + Hero(6),
        5 => RaiseTo(5, 1) + Hero(7),
        6 => RaiseTo(2, 21) + Hero(8),
        7 => RaiseTo(1, 21) + Facility(6),
        8 => RaiseTo(3, 21) + Facility(7),
        9 => RaiseTo(7, 1) + Hero(9),
        10 => "开启特质.Velmora结界，以Normal或以上难度通过wave100\n解锁特质.Noxwell",
        11 => "开启特质.Noxwell，以Hard或以上难度通过wave100\n" + Facility(8),
        12 => RaiseTo(8, 11) + Hero(10),
        13 => "以Lunatic或以上难度进行游戏\n" + Facility(9) + "，提升设施." + GameNames.Facility(4) + "、"
              + GameNames.Facility(5) + "、" + GameNames.Facility(6) + "的等级上限和Rank上限",
        14 => "开启特质.Velmora结界，以Hard或以上难度通过wave250\n" + Hero(11),
        15 => "开启特质.Noxwell，以Hard或以上难度通过wave250\n" + Hero(12),
        16 => "通过Lunatic难度的wave200\n" + Facility(10) + "、" + GameNames.Facility(11),
        17 => "通过Lunatic难度的wave250\n解锁难度.Extra（该难度机制与其他难度不同）",
        18 => "通过Lunatic难度的wave251\n解锁装备系统",
        19 => "在Extra难度中击败Lv10的" + GameNames.Enemy(TargetEM.ExtraBossID) + "\n增加一个装备栏位",
        _ => "",
    };

    /// <summary>
    /// Ends with a line break so that the reward starts on the card's second line.
    /// </summary>
    private static string RaiseTo(int facility, int level) => "将设施." + GameNames.Facility(facility) + "提升至Lv" + level + "\n";
    private static string Hero(int hero) => "解锁角色." + HeroData.HeroName(hero);
    /// <summary>
    /// Carries no line break, unlike RaiseTo, so that entries 13 and 16 can append more facility
    /// names on the same line.
    /// </summary>
    private static string Facility(int facility) => "解锁设施." + GameNames.Facility(facility);
}
