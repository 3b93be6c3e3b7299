using System.Collections;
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
        StartCoroutine(MoveToTarget());
    }

    public void StartMoving2PP()
    {
        if (isMoving) return;
        isMoving = true;
        targetPosition = UI.useTwoPP?.Player != null ? UI.useTwoPP.Player.transform.position : transform.position;
        StartCoroutine(MoveToTarget());
    }

    /// <summary>Flies straight at the target fixed when the flight began, never overshooting it.</summary>
    public IEnumerator MoveToTarget()
    {
        while (true)
        {
            var p = transform.position;
            var to = targetPosition - p;
            float distance = to.Length();
            if (distance <= 0.1f) break;
            float step = MathF.Min(moveSpeed * Time.deltaTime, distance);
            transform.position = p + to / distance * step;
            yield return null;
        }
        HandlePickup();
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
