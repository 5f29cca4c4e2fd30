using System.Numerics;

namespace Pindle.Platform.Mathx;

/// <summary>Small numeric helpers shared by the game: damping, interpolation, angle wrapping, rounding.</summary>
public static class MathX
{
    /// <summary>The smallest smooth time; shorter ones are raised to it.</summary>
    public const float MinSmoothTime = 0.0001f;

    /// <summary>a + b, held at the int limits instead of wrapping past them.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>a + (b − a)·t with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    public static Color LerpColor(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Steps from current toward target by at most maxDelta, landing exactly on target.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float diff = target - current;
        if (MathF.Abs(diff) <= maxDelta) return target;
        return current + MathF.Sign(diff) * maxDelta;
    }

    /// <summary><paramref name="t"/> wrapped into [0, length).</summary>
    public static float Repeat(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        // Rounding can give exactly length for values just below a multiple.
        return r >= length || r < 0f ? 0f : r;
    }

    /// <summary>An angle in degrees wrapped into [0, 360).</summary>
    public static float WrapAngle360(float degrees) => Repeat(degrees, 360f);

    /// <summary>The shortest turn from current to target in degrees, in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>Round half to even (2.5 → 2, 3.5 → 4, −2.5 → −2).</summary>
    public static float RoundToEven(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary><see cref="RoundToEven"/> as an int.</summary>
    public static int RoundToEvenInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>Equal up to float noise: a relative tolerance of 1e-6, and a few ulps of zero near zero.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    // The spring both smooth-damp forms share: ω = 2/t and the decay e over one step.
    private static float Spring(ref float smoothTime, float deltaTime, out float omega)
    {
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        omega = 2f / smoothTime;
        float x = omega * deltaTime;
        return 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
    }

    /// <summary>Smooth-damp without a speed limit.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>
    /// Moves toward target like a critically damped spring; the caller keeps the velocity.
    /// Never overshoots: a step that reaches or passes the target lands on it with velocity 0.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        float e = Spring(ref smoothTime, deltaTime, out float omega);
        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        float change = current - target;
        change = MathF.Min(MathF.Max(change, -maxChange), maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * e;
        float result = target + (change + temp) * e;
        if ((originalTarget > current) == (result > originalTarget))
        {
            result = originalTarget;
            velocity = 0f;
        }
        return result;
    }

    /// <summary>Smooth-damp of an angle in degrees without a speed limit.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDampAngle(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>Smooth-damp of an angle in degrees along the shortest turn; the result is not wrapped.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
    }

    /// <summary>Smooth-damp of a 2-vector without a speed limit.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>Smooth-damp of a 2-vector; the change is shortened to maxSpeed·smoothTime, and a step that
    /// reaches or passes the target lands on it with zero velocity.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        float e = Spring(ref smoothTime, deltaTime, out float omega);
        Vector2 originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        Vector2 change = current - target;
        float lengthSquared = change.LengthSquared();
        if (lengthSquared > maxChange * maxChange)
            change = change / MathF.Sqrt(lengthSquared) * maxChange;
        target = current - change;
        Vector2 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * e;
        Vector2 result = target + (change + temp) * e;
        if (Vector2.Dot(originalTarget - current, result - originalTarget) > 0f)
        {
            result = originalTarget;
            velocity = Vector2.Zero;
        }
        return result;
    }
}
