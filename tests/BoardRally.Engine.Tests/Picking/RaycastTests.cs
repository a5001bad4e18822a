/*
 * Casts rays into small worlds of colliders and checks what is hit, in which order and at what
 * distance. The expected numbers follow from the colliders' default size, which reaches 0.5 from
 * the centre, and from the transforms each test sets.
 */
using System.Numerics;
using BoardRally.Engine.Picking;
using BoardRally.Engine.Rendering;

namespace BoardRally.Engine.Tests.Picking;

public class RaycastTests
{
    /// <summary>
    /// The ray starts at z = -10. The sphere's front is at -1 - 0.5 = -1.5, a distance of 8.5; the
    /// box's front is at 5 - 0.5 = 4.5, a distance of 14.5. The hidden box lies on the ray between
    /// them and is left out only because it is inactive, while the one at x = 3 is simply missed.
    /// </summary>
    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first_and_skips_inactive_colliders()
    {
        var w = new TestWorld().World;
        var near = w.CreateObject("near");
        near.Transform.LocalPosition = new Vector3(0, 0, -1);
        near.AddComponent<SphereCollider>();
        var far = w.CreateObject("far");
        far.Tag = "Dice";
        far.Transform.LocalPosition = new Vector3(0, 0, 5);
        far.AddComponent<BoxCollider>();
        var hidden = w.CreateObject("hidden");
        hidden.AddComponent<BoxCollider>();
        hidden.SetActive(false);
        var aside = w.CreateObject("aside");
        aside.Transform.LocalPosition = new Vector3(3, 0, 0);
        aside.AddComponent<BoxCollider>();

        var hits = w.Physics.RaycastAll(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ));
        Assert.Equal(["near", "far"], hits.Select(h => h.gameObject.Name));
        Assert.Equal(8.5f, hits[0].distance, 3);
        Assert.Equal(14.5f, hits[1].distance, 3);
        Assert.Equal("Dice", hits[1].gameObject.Tag);
    }

    [Fact]
    public void Box_collider_follows_rotation_and_scale()
    {
        var w = new TestWorld().World;
        var o = w.CreateObject("slab");
        o.Transform.LocalScale = new Vector3(4, 0.2f, 1);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // now tall and thin
        o.AddComponent<BoxCollider>();
        // After the turn the slab reaches 2 up and down but only 0.1 to each side, so a ray at y =
        // 1.8 hits and one at x = 1.8 misses. Ignoring the rotation would swap the two results.
        Assert.NotEmpty(w.Physics.RaycastAll(new Ray(new Vector3(0, 1.8f, -5), Vector3.UnitZ)));
        Assert.Empty(w.Physics.RaycastAll(new Ray(new Vector3(1.8f, 0, -5), Vector3.UnitZ)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screen_centre_ray_of_a_camera_hits_what_it_looks_at_and_right_side_is_plus_x(bool orthographic)
    {
        var w = new TestWorld().World;
        w.Screen.Resize(1280, 720);
        var cam = w.CreateObject("cam");
        cam.Transform.LocalPosition = new Vector3(0, 0, -50);
        var camera = cam.AddComponent<Camera>();
        camera.orthographic = orthographic;
        camera.orthographicSize = 10;
        var target = w.CreateObject("target");
        target.Transform.LocalPosition = new Vector3(4, 0, 0);
        target.AddComponent<SphereCollider>();

        // Goes from world to screen and back to a ray: the two conversions must undo each other in
        // both projections for the sphere to be hit.
        var screen = camera.WorldToScreenPoint(new Vector3(4, 0, 0));
        Assert.True(screen.X > 640, "+x must be on the right of the picture");
        Assert.Equal(360f, screen.Y, 1);
        var hits = w.Physics.RaycastAll(camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)));
        Assert.Single(hits);
        // A ray through a far corner must miss, which rules out one that ignores the screen point.
        Assert.Empty(w.Physics.RaycastAll(camera.ScreenPointToRay(new Vector2(100, 100))));
    }
}
