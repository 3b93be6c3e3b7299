namespace Wavekeeper.Game;

public partial class Main
{
    /// <summary>The screens that Esc closes part by part (set in the scene).</summary>
    public Equip? EquipScreen;
    public Build? BuildScreen;

    /// <summary>
    /// Desktop Esc, the one place that decides what it closes, judged on the state at the key: the popup on top
    /// (<see cref="CloseTopPopup"/>); else the pause menu or a running battle (resume or pause); else the
    /// innermost open part of the equipment or facility screen; else the open side mode's. One press closes one thing.
    /// </summary>
    public void OnEscape()
    {
        if (CloseTopPopup()) return;
        if (UI.useSetting != null && UI.useSetting.EscapePause()) return;
        if (EquipScreen != null && EquipScreen.EscapeClose()) return;
        if (BuildScreen != null && BuildScreen.EscapeClose()) return;
        ModeKeys.EscapeClose();
    }
}
