using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// A drop lying on the field until a sweep sends it to the collection point, where it is credited as Point or
/// Power (or, in the gate-runner mode, as attack for the flyer). Picked up, it is released: a drop its pool made
/// waits there for the next kill, any other is destroyed.
/// </summary>
public partial class DropItem : Component
{
    public int Type;
    public double Val;
    public bool isMoving;
    public Vector3 targetPosition;
    public const float DefaultMoveSpeed = 20f;
    public float moveSpeed = DefaultMoveSpeed;
    /// <summary>Set once the value is credited; the flight that may follow only takes the item away.</summary>
    public bool credited;

    /// <summary>Lying again, as a newly made drop does (a reused one comes back with its last flight's state).</summary>
    public void Lay()
    {
        isMoving = false;
        targetPosition = default;
        moveSpeed = DefaultMoveSpeed;
        credited = false;
    }

    public void StartMoving()
    {
        if (isMoving) return;
        isMoving = true;
        targetPosition = UI.回收点 != null ? UI.回收点.transform.position : transform.position;
        StartFlight();
    }

    public void StartMoving2PP()
    {
        if (isMoving) return;
        isMoving = true;
        targetPosition = UI.useTwoPP?.Player != null ? UI.useTwoPP.Player.transform.position : transform.position;
        StartFlight();
    }

    private Flight? flight;

    // Made with the drop (drops are built ahead): a sweep sends a whole field of them flying in one frame.
    protected override void Awake() => flight ??= new Flight(this);

    // The drop's own flight, run again in each of its lives (a new one only while the last is still under way).
    private void StartFlight() => (flight = flight is { IsRunning: false } ? flight : new Flight(this)).StartOn(this);

    /// <summary>Flies straight at the target fixed when the flight began, never overshooting it.</summary>
    private sealed class Flight(DropItem item) : RoutineBody
    {
        private bool ended;

        protected override void Restart() => ended = false;

        public override bool MoveNext()
        {
            if (ended) return false;
            var transform = item.transform;
            var p = transform.position;
            var to = item.targetPosition - p;
            float distance = to.Length();
            if (distance > 0.1f)
            {
                float step = MathF.Min(item.moveSpeed * item.Time.deltaTime, distance);
                transform.position = p + to / distance * step;
                Current = null;
                return true;
            }
            ended = true;
            item.HandlePickup();
            return false;
        }
    }

    public void HandlePickup()
    {
        var source = UI.audioSource;
        if (source != null && !source.isPlaying && UI.ItemgetSound != null)
        {
            source.clip = UI.ItemgetSound;
            source.Play();
        }
        Credit();
        TargetEM.DropItemList.Remove(this);
        Scene.Release(gameObject);
    }

    /// <summary>Adds the drop's value once: on arrival, or earlier when the battle ends and saves before it lands.</summary>
    public void Credit()
    {
        if (credited) return;
        credited = true;
        var source = UI.audioSource;
        var data = UI.gameData;
        switch (Type)
        {
            case 0:
                data.ScorePoint += Val;
                Damage.ShowScoreTxt();
                break;
            case 1:
                data.PowerPoint += Val;
                Damage.ShowPowerTxt();
                if (Damage.Build10Count < Damage.BuildLevel(10)) Damage.时计塔回复CD();
                break;
            case 11:
                var runner = UI.useTwoPP;
                if (runner != null)
                {
                    runner.HeroATK += (int)Val;
                    source?.PlayOneShot(UI.ItemgetSound);
                    runner.刷新显示();
                }
                break;
        }
    }
}
