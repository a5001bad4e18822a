/*
 * Start fixes the two end rotations, and Update blends between them along a sine wave.
 */
using System.Numerics;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Presentation;

/// <summary>Swings its object about the forward axis between two angles, with period 2π ÷ speed seconds.</summary>
public sealed class Swinging : Component
{
    public float speed = 3.5f;
    public float angleFrom;
    public float angleTo = -100f;
    public float startTime;
    public Quaternion qStart = Quaternion.Identity;
    public Quaternion qEnd = Quaternion.Identity;

    protected override void Start()
    {
        qStart = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angleFrom * Engine.Euler.Deg2Rad);
        // The sign is flipped: the default -100 becomes +100 degrees about z.
        qEnd = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angleTo * Engine.Euler.Deg2Rad);
        // Half a period in, the sine below is sin(3π/2) = -1, so t starts at 0 and the swing
        // begins at angleFrom.
        startTime = MathF.PI / speed;
    }

    protected override void Update()
    {
        startTime += Time.deltaTime;
        float t = (MathF.Sin(startTime * speed + MathF.PI / 2f) + 1f) / 2f;
        transform.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(qStart, qEnd, t));
    }
}
