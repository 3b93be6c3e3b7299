using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The movement kinds every unit of a wave runs (jumping, weaving, dashing, escaping), written as bodies the unit
/// keeps and runs again in each of its lives from the pool, so a spawn allocates no routine body. Each is the
/// iterator it replaces, step for step: the same effects and random draws in the same order. Each keeps the
/// unit's transform and the clock, which a unit keeps for life, so a step reads neither through the unit's object.
/// </summary>
public partial class Enemy
{
    private HopMove? hopMove;
    private WeaveMove? weaveMove;
    private DashMove? dashMove;
    private EscapeMove? escapeMove;

    /// <summary>Jumping: hop by hop, each with a sideways offset kept inside the lanes, then a pause.</summary>
    private sealed class HopMove(Enemy e) : RoutineBody
    {
        private readonly Transform t = e.transform;
        private readonly GameClock clock = e.Time;
        private enum Line { Top, Rise, Fall, Paused, Ended }
        private Line at;
        private Vector3 landing, apex;
        private float half, elapsed;

        protected override void Restart() => at = Line.Top;

        public override bool MoveNext()
        {
            while (true)
            {
                switch (at)
                {
                    case Line.Top:
                    {
                        if (!e.isMoving) return End();
                        if (TimeStopped) return Frame();
                        e.moveSpeed2 = e.IsFrozen ? e.moveSpeed * FrozenSpeed : e.moveSpeed;
                        var p = t.position;
                        float r = e.horizontalRange;
                        float offset = p.X <= Layout.LaneMin ? e.Range(0, r) : p.X >= Layout.LaneMax ? e.Range(-r, 0) : e.Range(-r, r);
                        e.立绘方向(offset);
                        landing = new Vector3(Math.Clamp(p.X + offset, Layout.LaneMin, Layout.LaneMax), p.Y - e.moveSpeed2 * e.jumpDuration, 0);
                        apex = new Vector3(landing.X, p.Y + e.jumpHeight, 0);
                        e.pathShift = Vector3.Zero;
                        half = e.jumpDuration / 2;
                        elapsed = 0;
                        at = Line.Rise;
                        continue;
                    }
                    case Line.Rise:
                        if (elapsed < half)
                        {
                            e.FollowShift(ref apex, ref landing);
                            var p = t.position;
                            t.position = p + (apex - p) * Math.Clamp(elapsed / half, 0f, 1f);
                            elapsed += clock.deltaTime;
                            return Frame();
                        }
                        elapsed = 0;
                        at = Line.Fall;
                        continue;
                    case Line.Fall:
                        if (elapsed < half)
                        {
                            e.FollowShift(ref apex, ref landing);
                            var p = t.position;
                            t.position = p + (landing - p) * Math.Clamp(elapsed / half, 0f, 1f);
                            elapsed += clock.deltaTime;
                            return Frame();
                        }
                        at = Line.Paused;
                        Current = e.HopPause();
                        return true;
                    case Line.Paused:
                        if (t.position.Y < FloorY)
                        {
                            e.Destroy(e.gameObject);
                            return End();
                        }
                        at = Line.Top;
                        continue;
                    default:
                        return false;
                }
            }
        }

        private bool Frame()
        {
            Current = null;
            return true;
        }

        private bool End()
        {
            at = Line.Ended;
            Current = null;
            return false;
        }
    }

    /// <summary>Sine weave about the column it started in; frozen, it weaves half as wide and sinks at a quarter speed.</summary>
    private sealed class WeaveMove(Enemy e) : RoutineBody
    {
        private readonly Transform t = e.transform;
        private readonly GameClock clock = e.Time;
        private bool begun, ended;
        private float x0, phase, last;

        protected override void Restart() => begun = ended = false;

        public override bool MoveNext()
        {
            if (ended) return false;
            if (!begun)
            {
                begun = true;
                x0 = t.position.X;
                phase = last = 0;
            }
            if (!e.isMoving)
            {
                ended = true;
                return false;
            }
            if (!TimeStopped)
            {
                float dt = clock.deltaTime;
                float k = e.IsFrozen ? FrozenSpeed : 1f;
                e.moveSpeed2 = e.moveSpeed * k;
                float n = MathF.Sin(phase) * e.horizontalRange * k;
                if (last < n) e.立绘方向(1);
                else if (last > n) e.立绘方向(-1);
                last = n;
                var p = t.position;
                t.position = new Vector3(Math.Clamp(x0 + n, Layout.LaneMin, Layout.LaneMax), p.Y - e.moveSpeed * dt * (e.IsFrozen ? FrozenSink : 1f), 0);
                phase += k * dt * 2;
                // Read back: the world place of a moved child is worked out again from its parent's.
                if (t.position.Y < FloorY)
                {
                    e.Destroy(e.gameObject);
                    ended = true;
                    return false;
                }
            }
            Current = null;
            return true;
        }
    }

    /// <summary>
    /// A move across to the other half (dash, escape): flattened onto the field and aimed at its crossing target as
    /// it begins; ends when the unit stops moving; does nothing while time is stopped.
    /// </summary>
    private abstract class CrossingMove(Enemy unit) : RoutineBody
    {
        protected readonly Enemy e = unit;
        protected readonly Transform t = unit.transform;
        protected readonly GameClock clock = unit.Time;
        protected Vector3 target;
        private bool begun, ended;

        protected override void Restart() => begun = ended = false;

        /// <summary>Set up once the unit is flattened and its target chosen, from where it starts.</summary>
        protected abstract void Begin(Vector3 start);

        /// <summary>One frame's move; false once the move is over.</summary>
        protected abstract bool Advance();

        public sealed override bool MoveNext()
        {
            if (ended) return false;
            if (!begun)
            {
                begun = true;
                var p = t.position;
                t.position = p = new Vector3(p.X, p.Y, 0);
                target = e.CrossTarget(p.X);
                Begin(p);
            }
            if (!e.isMoving || !TimeStopped && !Advance())
            {
                ended = true;
                return false;
            }
            Current = null;
            return true;
        }
    }

    /// <summary>Straight dash across to the other half; stops at its target.</summary>
    private sealed class DashMove(Enemy unit) : CrossingMove(unit)
    {
        private Vector3 direction;

        protected override void Begin(Vector3 start) => direction = Normalized(target - start);

        protected override bool Advance()
        {
            e.立绘方向(direction.X);
            e.moveSpeed2 = e.IsFrozen ? e.moveSpeed * FrozenSpeed : e.moveSpeed;
            t.position += direction * e.moveSpeed * clock.deltaTime * (e.IsFrozen ? FrozenSink : 1f);
            // Written as the arrival test, negated: a place that is not a number never arrives.
            return !(Vector3.Distance(t.position, target) < ArriveDistance);
        }
    }

    /// <summary>Escape: dashes down to height −2, turns back up and leaves the field at height 6 (no drop).</summary>
    private sealed class EscapeMove(Enemy unit) : CrossingMove(unit)
    {
        private bool escaped;

        protected override void Begin(Vector3 start) => escaped = false;

        protected override bool Advance()
        {
            var direction = Normalized(target - t.position);
            e.立绘方向(direction.X);
            t.position += direction * e.moveSpeed * clock.deltaTime * (e.IsFrozen ? FrozenSpeed : 1f);
            var moved = t.position;
            if (!escaped && moved.Y <= -2f)
            {
                escaped = true;
                target = new Vector3(e.Range(Layout.LaneMin, Layout.LaneMax), 6.35f, 0);
            }
            if (escaped && moved.Y >= 6f)
            {
                e.Destroy(e.gameObject);
                return false;
            }
            return true;
        }
    }
}
