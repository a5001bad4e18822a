using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Presentation;

/// <summary>Rings for step trails and move markers: hands out an inactive one, or makes another. The pool only grows.</summary>
public sealed class RingPool(SceneObject holder, string template, float pictureSize)
{
    public const string DEFAULT_TEMPLATE = "Effects/MoveRing";
    public const string PICTURE = "Picture";

    public SceneObject holder { get; } = holder;
    public string template { get; } = template;

    public SceneObject Get()
    {
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var ring = holder.GetChild(i);
            if (!ring.ActiveSelf && !ring.IsDestroyed) return ring;
        }
        var created = holder.World.Templates.Create(template, holder);
        var picture = created.Find(PICTURE);
        if (picture != null) picture.Transform.LocalScale = new System.Numerics.Vector3(pictureSize, pictureSize, 1f);
        created.SetActive(true);
        return created;
    }
}
