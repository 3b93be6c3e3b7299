/*
 * Checks the shell around the battle: leaving the title, the main screen's layout, the camera's
 * viewport, the canvas shake, the static UI registry and the welcome of a first start. ShellTests
 * works mostly on a ShellScene, while FirstStartTests uses a SaveFolder, because what the title
 * shows depends on the files there. Time moves on through Host.Step, at 60 steps to the second, so
 * step counts stand for durations. UI and Help are static, so a reload or another boot swaps what
 * they refer to.
 */
using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Shell;

public class ShellTests
{
    [Fact]
    public void NewGameLeavesTheTitleForTheMainScreenWithTheStartingHeroes()
    {
        using var s = new ShellScene();
        Assert.True(s.Host.Find("StartMenu")!.activeSelf);
        Assert.True(s.Host.Tap("NewGameButton"));

        Assert.False(s.Host.Find("StartMenu")!.activeSelf);
        // Places are counted from 1: HeroSet[1] to HeroSet[3] hold heroes 1 to 3, and 0 is an
        // empty place, drawn below with UI.None. HeroLv is indexed by hero number, so hero 4 is
        // still at level 0.
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 0 }, s.Data.HeroSet[..6]);
        Assert.Equal(new[] { 0, 1, 1, 1, 0 }, s.Data.HeroLv[..5]);
        Assert.Equal((1, 1, 1, 1), (s.Data.NowWave, s.Data.MaxWave, s.Data.NowHard, s.Data.MaxHard));
        Assert.Equal(8, s.Data.Seed.Length);
        Assert.False(string.IsNullOrEmpty(s.Data.DateYMD));
        Assert.Equal("Easy\nWave 1", s.Host.Find("TitleWave")!.GetComponent<Label>()!.text);
        Assert.True(s.Host.Find("战斗开始按钮")!.activeInHierarchy);
        Assert.False(s.Host.Find("战斗中显示")!.activeSelf);
        for (int k = 1; k <= 5; k++)
        {
            var sprite = s.Host.Find("HeroArea" + k)!.GetComponent<SpriteRenderer>()!.sprite;
            Assert.Same(k <= 3 ? UI.HeroImg[k] : UI.None, sprite);
        }
        Assert.Same(UI.BGM[1], UI.bgmSource.clip);
        Assert.True(UI.bgmSource.isPlaying);
        Assert.Empty(s.Host.Log.Errors);
    }

    [Fact]
    public void TheMainScreensButtonsDoNotOverlapEvenWithEveryLaterEntryShown()
    {
        using var host = TestGame.NewGame();
        UI.useHeroData.伤害统计按钮!.SetActive(true);
        var panel = host.Find("非战斗显示")!;
        var rects = panel.GetComponentsInChildren<Button>()
            .Where(b => b.gameObject.activeInHierarchy && b.gameObject.transform.parent == panel.transform)
            .Select(b => (name: b.gameObject.name, rect: b.gameObject.GetComponent<RectTransform>()!.WorldRect)).ToList();
        // Without this an empty list would let the loops pass with nothing compared.
        Assert.Contains(rects, r => r.name == "黑市");
        foreach (var (a, ra) in rects)
            foreach (var (b, rb) in rects)
            {
                if (string.CompareOrdinal(a, b) >= 0) continue;
                // Two rectangles are apart when one ends before the other begins on either axis;
                // touching edges count as apart.
                bool apart = ra.Min.X + ra.Size.X <= rb.Min.X || rb.Min.X + rb.Size.X <= ra.Min.X
                    || ra.Min.Y + ra.Size.Y <= rb.Min.Y || rb.Min.Y + rb.Size.Y <= ra.Min.Y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
    }

    /// <summary>
    /// Clear appears one past the last wave: at 51 where Easy ends at 50, at 301 where Lunatic ends
    /// at 300.
    /// </summary>
    [Theory]
    [InlineData(1, 50, "Easy\nWave 50")]
    [InlineData(1, 51, "Easy\nWave Clear")]
    [InlineData(4, 300, "Lunatic\nWave 300")]
    [InlineData(4, 301, "Lunatic\nWave Clear")]
    [InlineData(5, 12, "Extra\nWave 12")]
    public void TitleLineNamesDifficultyAndWaveUntilTheLastWaveIsPassed(int hard, int wave, string expected)
    {
        using var s = new ShellScene();
        s.Data.NowHard = hard;
        s.Data.NowWave = wave;
        UI.ShowTitleWave();
        Assert.Equal(expected, UI.TitleWave.GetComponent<Label>()!.text);
    }

    /// <summary>
    /// At 1080×2400 a 9:16 picture is 1080 * 16 / 9 = 1920 high, so the height is 1920 / 2400 = 0.8
    /// and the 0.2 left is split into 0.1 at each end. At 1536×2048 the width is 2048 * 9 / 16 =
    /// 1152, or 0.75, leaving 0.125 at each side.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f)]
    [InlineData(1080, 2400, 0f, 0.1f, 1f, 0.8f)]
    [InlineData(1536, 2048, 0.125f, 0f, 0.75f, 1f)]
    public void CameraKeepsNineBySixteen(int w, int h, float x, float y, float width, float height)
    {
        using var s = new ShellScene();
        var scene = s.Host.Scene;
        // Undoes what the first frame set, so the result depends on the size given below alone.
        scene.MainCamera!.rect = ViewportRect.Full;
        scene.ScreenWidth = w;
        scene.ScreenHeight = h;
        scene.FindIncludingInactive("Main Camera")!.GetComponent<CameraAdjust>()!.AdjustCamera();
        var r = scene.MainCamera.rect;
        Assert.Equal(x, r.x, 4);
        Assert.Equal(y, r.y, 4);
        Assert.Equal(width, r.width, 4);
        Assert.Equal(height, r.height, 4);
    }

    [Fact]
    public void ResizingTheWindowAppliesTheRuleAgainFromAFullViewport()
    {
        using var s = new ShellScene();
        var scene = s.Host.Scene;
        scene.ScreenWidth = 1536; scene.ScreenHeight = 2048;
        s.Host.Step();
        Assert.Equal(0.75f, scene.MainCamera!.rect.width, 4);
        // This size is exactly 9:16, so the full viewport must come back; keeping the 0.75 left by
        // the first size would fail here.
        scene.ScreenWidth = 1080; scene.ScreenHeight = 1920;
        s.Host.Step();
        Assert.Equal(ViewportRect.Full, scene.MainCamera.rect);
    }

    [Fact]
    public void SecondShakeRestartsAndTheCanvasEndsAtRest()
    {
        using var s = new ShellScene();
        var canvas = s.Host.Find("UICanvas")!;
        UI.useAnima.Shake(5f, 0.3f);
        s.Host.Step(10);
        Assert.NotEqual(Vector3.Zero, canvas.transform.localPosition);
        // The first shake is 10 steps in, about 0.17 s of its 0.3 s. After 20 more the second
        // stands at 0.33 s of 0.5 s, and after another 15 at 0.58 s, so it has ended.
        UI.useAnima.Shake(10f, 0.5f);
        s.Host.Step(20); // 0.5 s would have ended the first shake long ago
        Assert.True(UI.useAnima.IsShaking);
        var p = canvas.transform.localPosition;
        Assert.True(MathF.Abs(p.X) <= 10f && MathF.Abs(p.Y) <= 10f);
        s.Host.Step(15);
        Assert.False(UI.useAnima.IsShaking);
        Assert.Equal(Vector3.Zero, canvas.transform.localPosition);
    }

    [Fact]
    public void ShakeHoldsStillWhilePaused()
    {
        using var s = new ShellScene();
        UI.useAnima.Shake(5f, 0.3f);
        s.Host.Step(2);
        s.Host.Scene.Time.timeScale = 0;
        // 120 steps are 2 s of frames, far beyond the 0.3 s shake, but with timeScale 0 none of it
        // counts.
        s.Host.Step(120);
        Assert.True(UI.useAnima.IsShaking);
        s.Host.Scene.Time.timeScale = 1;
        s.Host.Step(30);
        Assert.False(UI.useAnima.IsShaking);
    }

    [Fact]
    public void RemoveObjectIfExistsDestroysOnlyANamedDirectChild()
    {
        using var s = new ShellScene();
        var parent = new GameObject(s.Host.Scene, "Parent");
        var child = new GameObject(s.Host.Scene, "Child", parent.transform);
        // Clears earlier lines, so the empty log checked below speaks for the next two calls: a
        // null parent and an unknown name are passed over silently.
        s.Host.Log.Clear();

        UI.RemoveObjectIfExists(null, "Child");
        UI.RemoveObjectIfExists(parent, "Nobody");
        Assert.Empty(s.Host.Log.Lines);

        UI.RemoveObjectIfExists(parent, "Child");
        s.Host.Step();
        Assert.True(child.IsDestroyed);
        Assert.True(s.Host.Log.Contains("Child has been deleted."));
    }

    [Fact]
    public void RegistryIsFilledBeforeOtherComponentsStartAndAgainOnReload()
    {
        using var s = new ShellScene();
        Assert.NotNull(UI.useMain);
        Assert.Equal(1430093, UI.BGMLoopStart[3]);
        Assert.Equal(5518359, UI.BGMLoopEnd[9]);
        Assert.Equal(0, UI.BGMLoopStart[1]);
        Assert.Equal(12, UI.HeroMaxNum);
        // Heroes and tracks are numbered from 1, so 12 heroes need at least 13 entries, and track
        // 9 at least 10.
        Assert.True(UI.HeroImg.Length >= 13);
        Assert.True(UI.BGM.Length >= 10);
        var firstMain = UI.useMain;
        s.Host.Services.FakeApp.ReloadScene();
        s.Host.Step();
        Assert.NotSame(firstMain, UI.useMain);
        Assert.Same(UI.gameData, Damage.gameData);
        Assert.Same(UI.gameData, Help.gameData);
        // Every component of the new scene holds the new scene's record, none the old one or one of its own.
        var holders = s.Host.Scene.FindAll<StateComponent>(includeInactive: true);
        // Assert.All passes on an empty list, so this first shows that the search found
        // components.
        Assert.Contains(holders, h => h is Build);
        Assert.All(holders, h => Assert.Same(UI.gameData, h.gameData));
    }
}

public class FirstStartTests
{
    private static (Vector2 Min, Vector2 Size) Rect(GameObject o) => o.GetComponent<RectTransform>()!.WorldRect;

    private static bool Overlap((Vector2 Min, Vector2 Size) a, (Vector2 Min, Vector2 Size) b)
        => a.Min.X < b.Min.X + b.Size.X && b.Min.X < a.Min.X + a.Size.X && a.Min.Y < b.Min.Y + b.Size.Y && b.Min.Y < a.Min.Y + a.Size.Y;

    [Fact]
    public void The_first_start_welcomes_and_offers_the_import_and_a_saved_game_does_not()
    {
        using var folder = new SaveFolder();
        var host = folder.Boot();
        Assert.True(host.Find("AllowMenu")!.activeSelf);
        Assert.False(host.Find("EraseAskMenu")!.activeSelf); // the erase question is a menu of its own
        Assert.False(Overlap(Rect(host.Find("AllowMenu")!.transform.Find("Box")!.gameObject), Rect(host.Find("NewGameButton")!)));
        Assert.True(host.Tap("AllowMenuImportButton"));
        Assert.False(host.Find("AllowMenu")!.activeSelf);
        Assert.True(host.Find("SaveMenu")!.activeSelf);
        Assert.False(host.Find("SaveExportGroup")!.activeSelf); // opened as from the title

        // Opening the import saved nothing, so the same folder still counts as a first start and
        // the welcome is back to be closed.
        host = folder.Boot();
        Assert.True(host.Tap("AllowMenuCloseButton"));
        Assert.False(host.Find("AllowMenu")!.activeSelf);
        host.Tap("NewGameButton");
        Assert.True(UI.useSave.SaveGame());
        host = folder.Boot();
        Assert.False(host.Find("AllowMenu")!.activeSelf);
        Assert.True(host.Find("ContinueButton")!.activeSelf);

        // After an erase the title says so, without the welcome stacked under the message.
        host.Tap("ContinueButton");
        // An erase leaves no save to continue, which would otherwise bring up the welcome.
        UI.useSave.ReSetData();
        host.Step(2);
        Assert.StartsWith("存档已删除", SaveFolder.HelpText);
        Assert.False(host.Find("AllowMenu")!.activeSelf);
    }

    [Fact]
    public void A_new_game_begun_in_the_very_first_frame_is_not_covered_by_the_welcome()
    {
        // A script (or a quick player) taps before the save check of the first frame has run.
        using var folder = new SaveFolder();
        // The host is built by hand because the tap has to come before the first Step.
        TestGame.ResetBattleCounters();
        using var host = new HeadlessHost(s => GameSetup.BuildScene(s, new GameOptions()), new TestServices(folder.Data));
        Assert.True(host.Tap("NewGameButton"));
        host.Step(2);
        Assert.False(host.Find("StartMenu")!.activeSelf);
        Assert.False(host.Find("AllowMenu")!.activeSelf);
    }

    [Fact]
    public void A_popup_over_the_title_leaves_its_buttons_in_sight_and_stays_centred_in_the_game()
    {
        using var folder = new SaveFolder();
        folder.Write("SaveData.sav", SaveFolder.Envelope(3));
        var host = folder.Boot();
        // One short text and one of 12 lines, so that both a small and a tall message are tried.
        foreach (var text in new[] { "存档导入成功，点击“继续游戏”开始", string.Join("\n", Enumerable.Range(1, 12).Select(i => "第" + i + "行")) })
        {
            Help.GetHelp(text);
            var box = Rect(Help.helpPanel.transform.Find("Box")!.gameObject);
            var close = Rect(Help.helpPanel.transform.Find("Box")!.Find("Close")!.gameObject);
            Assert.False(Overlap(close, Rect(host.Find("ContinueButton")!)), text);
            // Y is measured from the centre of the canvas, so half its height is the upper edge.
            Assert.True(box.Min.Y + box.Size.Y <= Canvas.Height / 2f, text);
        }
        Help.helpPanel.SetActive(false);
        host.Tap("ContinueButton");
        // Away from the title the box must sit at the centre, with no offset left from the popups
        // before.
        Help.GetHelp("x");
        Assert.Equal(0, Help.helpPanel.transform.Find("Box")!.localPosition.Y);
    }
}
