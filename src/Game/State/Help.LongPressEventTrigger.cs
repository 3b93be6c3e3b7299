using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// Put on a control: raises <see cref="onLongPress"/> once per press held longer than
/// <see cref="durationThreshold"/> seconds of game time (so a press does not count while the game is paused).
/// </summary>
public sealed class LongPressEventTrigger : StateComponent, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    // Game time is summed from float frame times, so a hold of exactly the threshold can come out a hair
    // longer; this margin (far below one frame) keeps such a hold from counting.
    private const double Margin = 1e-4;

    public float durationThreshold = 0.5f;
    public event Action? onLongPress;
    public bool isPointerDown;
    public bool longPressTriggered;
    /// <summary>Game clock at the press; kept in double so long sessions do not blur the threshold.</summary>
    public double timePressStarted;

    public void OnPointerDown(PointerEventData eventData)
    {
        timePressStarted = Time.time;
        isPointerDown = true;
        longPressTriggered = false;
    }

    public void OnPointerUp(PointerEventData eventData) => isPointerDown = false;

    public void OnPointerExit(PointerEventData eventData) => isPointerDown = false;

    protected override void Update()
    {
        if (isPointerDown && !longPressTriggered && Time.time - timePressStarted > durationThreshold + Margin)
        {
            longPressTriggered = true;
            onLongPress?.Invoke();
        }
    }
}
