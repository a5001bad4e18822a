using System.Numerics;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Presentation;

/// <summary>Spins its object about its local z axis at <see cref="speed"/> degrees per second.</summary>
public sealed class Rotate : Component
{
    public float speed = -650f;

    protected override void Update() => transform.Rotate(new Vector3(0f, 0f, speed * Time.deltaTime));
}
