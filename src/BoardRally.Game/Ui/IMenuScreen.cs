/*
 * Gives screens and dialogs matching show and hide calls under separate types.
 */
namespace BoardRally.Game.Ui;

public interface IMenuScreen
{
    void Show();
    void Hide();
}

public interface IDialogWindow
{
    void Show();
    void Hide();
}
