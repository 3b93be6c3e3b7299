using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Shot geometry shared by the emitter and the projectiles: world units, degrees, counter-clockwise.</summary>
public static class Aim
{
    /// <summary>Unit vector, or zero for a vector of length 0.00001 or less.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        return len <= 0.00001f ? Vector3.Zero : v / len;
    }

    /// <summary>Normalised direction from one point to another.</summary>
    public static Vector3 From(Vector3 origin, Vector3 target) => Normalize(target - origin);

    /// <summary>Turns a vector about z by the given degrees (z carried along).</summary>
    public static Vector3 Rotate(Vector3 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    /// <summary>Rotation about z that makes an upward-drawn sprite point along the direction.</summary>
    public static float Facing(Vector3 direction) => MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI - 90f;

    /// <summary>Signed shortest turn from one angle to another, in −180…180.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Spherical interpolation of a z rotation by the factor t (clamped to 0..1).</summary>
    public static float Slerp(float from, float to, float t) => from + DeltaAngle(from, to) * Math.Clamp(t, 0f, 1f);

    /// <summary>Normalised linear interpolation of two z rotations taken as unit quaternions (shortest path).</summary>
    public static float Nlerp(float from, float to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float ha = from * MathF.PI / 360f, hb = to * MathF.PI / 360f;
        float aw = MathF.Cos(ha), az = MathF.Sin(ha);
        float bw = MathF.Cos(hb), bz = MathF.Sin(hb);
        if (aw * bw + az * bz < 0) { bw = -bw; bz = -bz; }
        float w = aw + (bw - aw) * t, z = az + (bz - az) * t;
        return MathF.Atan2(z, w) * 360f / MathF.PI;
    }

    /// <summary>A live scene object: present and not on its way out.</summary>
    public static bool Alive(Transform? t) => t != null && !t.gameObject.IsDestroyRequested;

    /// <summary>World box of a sprite as drawn by its renderer (pivot, scale and turn included).</summary>
    public static Bounds SpriteBounds(SpriteRenderer renderer)
    {
        var sprite = renderer.sprite!;
        var size = sprite.size;
        var min = -sprite.pivot * size;
        var max = min + size;
        var m = renderer.transform.LocalToWorld;
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var c = Vector2.Transform(max, m);
        var d = Vector2.Transform(new Vector2(min.X, max.Y), m);
        return new Bounds(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    public static bool Overlaps(Bounds a, Bounds b)
        => a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y;
}
