/*
 * Converts between euler degrees and quaternions, and steps or eases numbers, vectors and
 * rotations towards a target. The methods keep no state; what SmoothDamp must remember between
 * calls lives in the velocity the caller passes by reference. Angles go in and out in degrees and
 * become radians only inside. Wrap360 underlies ToEuler and DeltaAngle, and Angle gives
 * RotateTowards its step fraction.
 */
using System.Numerics;

namespace Engine;

/// <summary>Small vector and rotation helpers in degrees, left-handed y-up with +z forward.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Deg2Rad, deg.X * Deg2Rad, deg.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees (each in [0, 360)) of a rotation built by <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, where Asin returns NaN, so a pitch at the pole
        // is set to exactly 90 degrees up or down.
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        // The remainder keeps the sign of its input, so negatives need one more turn: -390 becomes
        // -30, then 330.
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        return deg;
    }

    /// <summary>Rotation whose +z points along forward and whose +y is as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // With up parallel to forward the cross product vanishes and could not be normalised, so
        // the x axis stands in for up; looking straight up gives right = +z.
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// A range of almost no width returns 0 instead of dividing by zero. Reversed ranges work: from
    /// 20 to 10, the value 15 gives 0.5.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => MathF.Abs(b - a) < 1e-12f ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    public static float MoveTowards(float cur, float target, float maxDelta) =>
        MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;

    public static Vector3 MoveTowards(Vector3 cur, Vector3 target, float maxDelta)
    {
        var d = target - cur;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : cur + d / len * maxDelta;
    }

    /// <summary>Critically damped spring towards target (the usual smooth-damp).</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        // Each axis is damped separately, so the overshoot stop also acts per axis.
        return new Vector3(
            SmoothDamp(current.X, target.X, ref velocity.X, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref velocity.Y, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref velocity.Z, smoothTime, deltaTime));
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x without calling Exp: x = 1 gives 1 / 2.715, about 0.368.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // no overshoot
        if ((target - current > 0f) == (result > target))
        {
            // Rising from 0 to 10, a computed 10.2 is cut to 10; clearing the velocity keeps the
            // next call from carrying on past the target.
            result = target;
            velocity = 0f;
        }
        return result;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-4f) return to;
        // With 90 degrees to go and a limit of 30, this slerps a third of the way.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value; the cap at 1 keeps rounding
        // from making Acos return NaN.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    public static float DeltaAngle(float current, float target)
    {
        float d = Wrap360(target - current);
        // Gives the signed shorter way round: 350 to 10 is 20, 10 to 350 is -20, and a half turn
        // stays +180.
        return d > 180f ? d - 360f : d;
    }
}
