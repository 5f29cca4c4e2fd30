using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;

/// <summary>
/// A general decoration animator: spin, a back-and-forth along the own forward axis, and a scale swing,
/// each switched on separately. Every frame builds on the previous pose.
/// </summary>
public class AnimationScript : Component
{
    public bool isAnimated;
    public bool isRotating;
    public bool isFloating;
    public bool isScaling;

    public Vector3 rotationAngle;
    public float rotationSpeed;

    /// <summary>Distance per frame tick, not per second.</summary>
    public float floatSpeed;
    private bool goingUp = true;
    public float floatRate;
    private float floatTimer;

    public Vector3 startScale;
    public Vector3 endScale;
    private bool scalingUp = true;
    public float scaleSpeed;
    public float scaleRate;
    private float scaleTimer;

    protected override void OnFrameTick()
    {
        if (!isAnimated) return;
        float dt = Time.DeltaTime;

        if (isRotating)
            Transform.Rotate(rotationAngle * rotationSpeed * dt, self: true);

        if (isFloating)
        {
            floatTimer += dt;
            Transform.Translate(new Vector3(0f, 0f, floatSpeed), self: true);
            if (floatTimer >= floatRate)
            {
                floatTimer = 0f;
                // The sign flips only on every other expiry, so the object swings one leg either side
                // of where it started with a period of four legs.
                if (goingUp)
                {
                    goingUp = false;
                    floatSpeed = -floatSpeed;
                }
                else
                {
                    goingUp = true;
                }
            }
        }

        if (isScaling)
        {
            scaleTimer += dt;
            Transform.LocalScale = MathX.Lerp(Transform.LocalScale, scalingUp ? endScale : startScale, scaleSpeed * dt);
            if (scaleTimer >= scaleRate)
            {
                scaleTimer = 0f;
                scalingUp = !scalingUp;
            }
        }
    }
}
