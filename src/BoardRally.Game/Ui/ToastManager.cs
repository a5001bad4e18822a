using System.Collections;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Ui;

/// <summary>Short messages near the bottom of the screen, one at a time, in the order they were asked for.</summary>
public sealed class ToastManager : Component
{
    // Every caller passes one of these two, so the one named short holds the longer time.
    public const float DURATION_SHORT = 3.5f;
    public const float DURATION_LONG = 2.0f;

    public const string TOAST_TEMPLATE = "Ui/Toast";

    public string toastTemplate = TOAST_TEMPLATE;
    public bool isVisible;
    public readonly List<ToastMessage> messages = new();

    private SceneObject? layer;

    protected override bool WantsUpdate => false;

    public void Show(string text, float duration)
    {
        if (messages.Count > 0 && messages[^1].message == text) return;
        if (!World.Templates.Has(toastTemplate))
        {
            World.Log.Warn($"No toast template '{toastTemplate}': {text}");
            return;
        }
        var o = World.Templates.Create(toastTemplate, Layer());
        var toast = o.GetComponent<ToastMessage>();
        if (toast is null)
        {
            o.Destroy();
            return;
        }
        toast.duration = duration;
        toast.SetText(text);
        messages.Add(toast);
        if (!isVisible) StartStep(ShowQueue());
    }

    private IEnumerator ShowQueue()
    {
        isVisible = true;
        while (messages.Count > 0)
        {
            var toast = messages[0];
            yield return toast.Play();
            messages.Remove(toast);
            toast.gameObject.Destroy();
        }
        isVisible = false;
    }

    // Toasts draw over every screen and dialog, on a canvas of their own under the manager.
    private SceneObject Layer()
    {
        if (layer is { IsDestroyed: false }) return layer;
        layer = World.CreateObject("Toasts", gameObject);
        var canvas = UiKit.AddScreenCanvas(layer, Theme.SORT_TOASTS);
        canvas.Owner!.Name = "Toasts";
        return layer;
    }
}
