using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The movement kinds every unit of a wave runs (jumping, weaving, dashing, escaping), written as bodies the unit
/// keeps and runs again in each of its lives from the pool, so a spawn allocates no routine body. Each is the
/// iterator it replaces, step for step: the same effects and random draws in the same order.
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
                        var p = e.Position;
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
                            e.Position += (apex - e.Position) * Math.Clamp(elapsed / half, 0f, 1f);
                            elapsed += e.Time.deltaTime;
                            return Frame();
                        }
                        elapsed = 0;
                        at = Line.Fall;
                        continue;
                    case Line.Fall:
                        if (elapsed < half)
                        {
                            e.FollowShift(ref apex, ref landing);
                            e.Position += (landing - e.Position) * Math.Clamp(elapsed / half, 0f, 1f);
                            elapsed += e.Time.deltaTime;
                            return Frame();
                        }
                        at = Line.Paused;
                        Current = e.HopPause();
                        return true;
                    case Line.Paused:
                        if (e.Position.Y < FloorY)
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
        private bool begun, ended;
        private float x0, phase, last;

        protected override void Restart() => begun = ended = false;

        public override bool MoveNext()
        {
            if (ended) return false;
            if (!begun)
            {
                begun = true;
                x0 = e.Position.X;
                phase = last = 0;
            }
            if (!e.isMoving)
            {
                ended = true;
                return false;
            }
            if (!TimeStopped)
            {
                float dt = e.Time.deltaTime;
                float k = e.IsFrozen ? FrozenSpeed : 1f;
                e.moveSpeed2 = e.moveSpeed * k;
                float n = MathF.Sin(phase) * e.horizontalRange * k;
                if (last < n) e.立绘方向(1);
                else if (last > n) e.立绘方向(-1);
                last = n;
                var p = e.Position;
                e.Position = new Vector3(Math.Clamp(x0 + n, Layout.LaneMin, Layout.LaneMax), p.Y - e.moveSpeed * dt * (e.IsFrozen ? FrozenSink : 1f), 0);
                phase += k * dt * 2;
                if (e.Position.Y < FloorY)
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

    /// <summary>Straight dash across to the other half; stops at its target.</summary>
    private sealed class DashMove(Enemy e) : RoutineBody
    {
        private bool begun, ended;
        private Vector3 target, direction;

        protected override void Restart() => begun = ended = false;

        public override bool MoveNext()
        {
            if (ended) return false;
            if (!begun)
            {
                begun = true;
                var p = e.Position;
                e.Position = p = new Vector3(p.X, p.Y, 0);
                target = e.CrossTarget(p.X);
                direction = Normalized(target - p);
            }
            if (!e.isMoving)
            {
                ended = true;
                return false;
            }
            if (!TimeStopped)
            {
                e.立绘方向(direction.X);
                e.moveSpeed2 = e.IsFrozen ? e.moveSpeed * FrozenSpeed : e.moveSpeed;
                e.Position += direction * e.moveSpeed * e.Time.deltaTime * (e.IsFrozen ? FrozenSink : 1f);
                if (Vector3.Distance(e.Position, target) < ArriveDistance)
                {
                    ended = true;
                    return false;
                }
            }
            Current = null;
            return true;
        }
    }

    /// <summary>Escape: dashes down to height −2, turns back up and leaves the field at height 6 (no drop).</summary>
    private sealed class EscapeMove(Enemy e) : RoutineBody
    {
        private bool begun, ended, escaped;
        private Vector3 target;

        protected override void Restart() => begun = ended = false;

        public override bool MoveNext()
        {
            if (ended) return false;
            if (!begun)
            {
                begun = true;
                var p = e.Position;
                e.Position = p = new Vector3(p.X, p.Y, 0);
                target = e.CrossTarget(p.X);
                escaped = false;
            }
            if (!e.isMoving)
            {
                ended = true;
                return false;
            }
            if (!TimeStopped)
            {
                var direction = Normalized(target - e.Position);
                e.立绘方向(direction.X);
                e.Position += direction * e.moveSpeed * e.Time.deltaTime * (e.IsFrozen ? FrozenSpeed : 1f);
                if (!escaped && e.Position.Y <= -2f)
                {
                    escaped = true;
                    target = new Vector3(e.Range(Layout.LaneMin, Layout.LaneMax), 6.35f, 0);
                }
                if (escaped && e.Position.Y >= 6f)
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
}
