using System.Globalization;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// 胜率预测 beside 开始战斗: forecasts the battle the player would start now whenever the main screen shows a line-up,
/// levels, ranks, equipment, wave or difficulty it has not forecast yet, with a spinner while the forecast runs.
/// </summary>
public sealed class ForecastPanel : Component
{
    public Label? Text;
    public readonly List<Image> SpinnerDots = new();
    private readonly WinForecast forecast = new();
    private string? forecastKey;
    private int checkIn;

    public WinForecast Forecast => forecast;

    private bool MainScreenShown
    {
        get
        {
            var main = UI.useMain;
            return main != null && !main.isBattle && UI.非战斗显示 != null && UI.非战斗显示.activeInHierarchy
                && (main.StartMenu == null || !main.StartMenu.activeSelf) && UI.gameData.NowWave >= 1 && UI.gameData.NowHard >= 1;
        }
    }

    protected override void Start() => WinForecast.Prewarm(Services.App.Version);

    protected override void Update()
    {
        if (!MainScreenShown)
        {
            // A battle started or the title is back: the answer in the making is for a screen no longer shown.
            if (forecast.Busy) { forecast.Cancel(); forecastKey = null; }
            return;
        }
        if (forecast.Collect()) Show();
        if (forecast.Busy) Spin();
        if (--checkIn > 0) return;
        checkIn = 15;
        string key = WinForecast.KeyOf(UI.gameData);
        if (key == forecastKey) return;
        forecastKey = key;
        if (!IsolatedGame.Available) { SetText("胜率预测：这个版本无法预测"); return; }
        forecast.Start(WinForecast.SetupOf(UI.gameData, Scene, Services.App.Version), key);
        SetText("胜率预测：模拟中…");
        Spin();
    }

    private void Show()
    {
        foreach (var dot in SpinnerDots) dot.enabled = false;
        if (forecast.Result is not { } r)
        {
            SetText("胜率预测失败：" + forecast.Failure);
            return;
        }
        string chance = (r.WinChance * 100).ToString("0", CultureInfo.InvariantCulture);
        string colour = r.WinChance >= 0.8f ? "#7BE495" : r.WinChance >= 0.4f ? "#F2C94C" : "#FF8A80";
        SetText($"胜率预测 <color={colour}>{chance}%</color>（{r.Wins}/{r.Runs} 次模拟）· 剩余生命中位 {Help.ShowNum(Math.Floor(r.MedianLife))} · 时长中位 {ReplayPlayback.Clock((long)(r.MedianSeconds * 60))}\n<color=#A9B4C2>{WinForecast.CardPolicy}，按一倍速计</color>");
        Services.Log.Info($"胜率预测 {chance}% ({r.Wins}/{r.Runs})，{forecast.LastMilliseconds:0} ms");
    }

    private void Spin()
    {
        float t = (float)Time.unscaledTime;
        for (int i = 0; i < SpinnerDots.Count; i++)
        {
            var dot = SpinnerDots[i];
            dot.enabled = true;
            float phase = (t * 1.5f - i / (float)SpinnerDots.Count) % 1f;
            dot.color = UiFactory.Accent.WithAlpha(0.2f + 0.8f * (1 - (phase < 0 ? phase + 1 : phase)));
        }
    }

    private void SetText(string text)
    {
        if (Text != null) Text.text = text;
    }

    protected override void OnDestroy() => forecast.Dispose();
}
