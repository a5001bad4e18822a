using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;

namespace BoardRally.Game.Ui;

/// <summary>Where an element sits in each orientation; the layout code moves it to the fitting one.</summary>
public sealed class OrientationPosition : Component
{
    public Vector2 portraitPosition;
    public Vector2 landscapePosition;

    protected override bool WantsUpdate => false;

    public Vector2 For(ScreenUtil.Orientation orientation) =>
        orientation == ScreenUtil.Orientation.Portrait ? portraitPosition : landscapePosition;

    public void Apply(ScreenUtil.Orientation orientation)
    {
        var position = For(orientation);
        if (GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = position;
        else transform.LocalPosition = new Vector3(position, transform.LocalPosition.Z);
    }
}
