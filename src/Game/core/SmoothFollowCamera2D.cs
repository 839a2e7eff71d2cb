using System.Numerics;
using Quor.Platform;

namespace Quor;

/// <summary>
/// Keeps the camera over a followed object: after every frame it eases the camera's x and z towards the
/// object's (plus an offset) with critically damped smoothing, and never changes its height.
/// </summary>
public sealed class SmoothFollowCamera2D : Behaviour
{
    public SceneObject? target;
    private Vector3 velocity;
    public Vector3 targetOffset;
    public float smoothTime = 0.15f;
    public bool verticalMaxEnabled;
    public float verticalMax;
    public bool verticalMinEnabled;
    public float verticalMin;
    public bool horizontalMaxEnabled;
    public float horizontalMax;
    public bool horizontalMinEnabled;
    public float horizontalMin;

    /// <summary>Puts the camera over the target at once (a character created far from where the camera looks).</summary>
    public void SnapToTarget()
    {
        if (target == null || !target.Exists()) return;
        var followed = target.Transform.Position;
        var c = Transform.Position;
        Transform.Position = new Vector3(followed.X + targetOffset.X, c.Y, followed.Z + targetOffset.Z);
        velocity = Vector3.Zero;
    }

    protected override void OnAfterFrame()
    {
        if (target == null || !target.Exists()) return;
        float dt = Time.Delta;
        if (dt <= 0f) return;
        var followed = target.Transform.Position;
        float x = followed.X;
        if (horizontalMinEnabled && horizontalMaxEnabled) x = x < horizontalMin ? horizontalMin : x > horizontalMax ? horizontalMax : x;
        else if (horizontalMinEnabled) x = MathF.Max(x, horizontalMin);
        else if (horizontalMaxEnabled) x = MathF.Min(x, horizontalMax);

        var c = Transform.Position;
        var g = new Vector3(x + targetOffset.X, c.Y, followed.Z + targetOffset.Z);
        Transform.Position = SmoothDamp(c, g, ref velocity, smoothTime, dt);
    }

    /// <summary>One step of critically damped smoothing from <paramref name="current"/> towards <paramref name="goal"/>.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 goal, ref Vector3 velocity, float smoothTime, float dt)
    {
        float t = MathF.Max(smoothTime, 0.0001f);
        float omega = 2f / t;
        float k = omega * dt;
        float e = 1f / (1f + k + 0.48f * k * k + 0.235f * k * k * k);
        var change = current - goal;
        var m = (velocity + omega * change) * dt;
        velocity = (velocity - omega * m) * e;
        var next = goal + (change + m) * e;
        if (Vector3.Dot(goal - current, next - goal) > 0f)
        {
            next = goal;
            velocity = Vector3.Zero;
        }
        return next;
    }
}
