/*
 * Checks how toasts queue, merge and fade by stepping frames and reading the toast manager's
 * message list. Every test registers the toast template before its first Show. Watch turns a run
 * of frames into the list of texts that appeared, while the fade test follows a single toast's
 * alpha until its object is destroyed.
 */
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Ui;

public class ToastTests
{
    private static List<string> Watch(FrameworkFixture f, int frames)
    {
        // The texts in the order they first became visible.
        var seen = new List<string>();
        ToastMessage? last = null;
        for (int i = 0; i < frames; i++)
        {
            f.Host.Step();
            var showing = f.Toasts.messages.FirstOrDefault(t => t.gameObject.ActiveInHierarchy);
            // Toasts are compared as objects, not by text, so a second toast with the same words
            // is recorded again. That is what lets the first test prove that repeats were merged.
            if (showing != null && showing != last) seen.Add(showing.message);
            last = showing;
        }
        return seen;
    }

    [Fact]
    public void The_same_text_three_times_in_a_row_shows_once()
    {
        using var f = new FrameworkFixture();
        UiKit.RegisterToastTemplate(f.World);
        for (int i = 0; i < 3; i++) f.Toasts.Show("Connection was closed", ToastManager.DURATION_LONG);

        Assert.Equal(["Connection was closed"], Watch(f, 60 * 10));
        Assert.False(f.Toasts.isVisible);
        Assert.Empty(f.Toasts.messages);
    }

    [Fact]
    public void Different_texts_queue_and_show_one_after_another()
    {
        using var f = new FrameworkFixture();
        UiKit.RegisterToastTemplate(f.World);
        f.Toasts.Show("X", ToastManager.DURATION_LONG);
        f.Toasts.Show("Y", ToastManager.DURATION_LONG);
        f.Toasts.Show("X", ToastManager.DURATION_LONG);

        // The second X is kept because Y stands between the two; only repeats in a row merge.
        Assert.Equal(["X", "Y", "X"], Watch(f, 60 * 12));
    }

    [Fact]
    public void A_toast_fades_in_over_twenty_frames_and_holds_for_its_duration()
    {
        using var f = new FrameworkFixture();
        UiKit.RegisterToastTemplate(f.World);
        f.Toasts.Show("Hello", ToastManager.DURATION_SHORT);
        var toast = f.Toasts.messages[0];
        Assert.Equal(0.05f, toast.canvasGroup!.alpha, 3); // the first step of the fade comes with the request

        // Each frame adds 0.05. The request made the first step, so 18 more give 19 × 0.05 = 0.95,
        // and one further frame reaches 1.
        f.Host.Step(18);
        Assert.Equal(0.95f, toast.canvasGroup.alpha, 3);
        f.Host.Step(1);
        Assert.Equal(1f, toast.canvasGroup.alpha, 3);
        // Stops five frames short of the duration, counted at 60 frames a second, where the toast
        // must still be fully opaque. The 40 frames after that cover the rest and its removal.
        f.Host.Step((int)(ToastManager.DURATION_SHORT * 60) - 5);
        Assert.Equal(1f, toast.canvasGroup.alpha, 3);
        f.Host.Step(40);
        Assert.True(toast.gameObject.IsDestroyed);
    }
}
