using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>The gate-runner's flyer: moves left and right under the on-screen joystick or the held arrow keys (A/D), within the lane.</summary>
public class Flying9 : Component
{
    public float moveSpeed = 3f;
    public SpriteRenderer spriteRenderer = null!;
    public Sprite spriteMove = null!;
    public SpriteAnimator animator = null!;
    public Joystick? joystick;
    public bool isMoving;

    protected override void Update()
    {
        float h = joystick != null ? joystick.Horizontal : 0f;
        if (MathF.Abs(h) <= 0.1f) h = KeyAxis();
        if (MathF.Abs(h) > 0.1f)
        {
            isMoving = true;
            if (animator != null) animator.enabled = false;
            if (spriteRenderer != null)
            {
                spriteRenderer.sprite = spriteMove;
                spriteRenderer.flipX = h < 0;
            }
            var runner = UI.useTwoPP;
            moveSpeed = (runner != null ? runner.Buff5 : 0) + 3;
            var p = transform.localPosition;
            float x = Math.Clamp(p.X + h * moveSpeed * Time.deltaTime, TwoPP.LaneMin, TwoPP.LaneMax);
            transform.localPosition = new Vector3(x, p.Y, p.Z);
        }
        else if (isMoving)
        {
            isMoving = false;
            if (animator != null) animator.enabled = true;
        }
    }

    /// <summary>−1, 0 or 1 from the held steering keys; both held cancel out.</summary>
    private float KeyAxis()
    {
        var events = Scene.Events;
        return (events.IsKeyHeld(Key.Right) ? 1f : 0f) - (events.IsKeyHeld(Key.Left) ? 1f : 0f);
    }
}
