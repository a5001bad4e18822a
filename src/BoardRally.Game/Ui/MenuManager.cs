using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Ui;

/// <summary>The current screen and the history of earlier ones, for the back key.</summary>
public class MenuManager : Component
{
    protected IMenuScreen? mCurrentScreen;
    protected readonly Stack<IMenuScreen> mScreenStack = new();

    public IMenuScreen? currentScreen => mCurrentScreen;
    public int historyCount => mScreenStack.Count;

    /// <summary>Opens a screen over the current one, which stays shown under it.</summary>
    public virtual void ShowScreen(IMenuScreen? newScreen)
    {
        if (newScreen is null || newScreen == mCurrentScreen) return;
        if (mCurrentScreen != null) mScreenStack.Push(mCurrentScreen);
        mCurrentScreen = newScreen;
        newScreen.Show();
    }

    /// <summary>Replaces the current screen, which is hidden and remembered for the back key.</summary>
    public virtual void ChangeScreen(IMenuScreen? newScreen)
    {
        if (newScreen is null || newScreen == mCurrentScreen) return;
        var previous = mCurrentScreen;
        if (previous != null) mScreenStack.Push(previous);
        mCurrentScreen = newScreen;
        previous?.Hide();
        newScreen.Show();
    }

    public virtual void Back()
    {
        if (mCurrentScreen is null || mCurrentScreen is MenuScreen { ignoreBackPressed: true }) return;
        mCurrentScreen.Hide();
        if (mScreenStack.Count == 0)
        {
            mCurrentScreen = null;
            return;
        }
        mCurrentScreen = mScreenStack.Pop();
        mCurrentScreen.Show();
    }

    /// <summary>Hides every screen but <paramref name="keepScreen"/> and forgets the history.</summary>
    public virtual void HideAllScreensExcept(IMenuScreen? keepScreen)
    {
        mCurrentScreen?.Hide();
        mCurrentScreen = null;
        while (mScreenStack.Count > 0)
        {
            var screen = mScreenStack.Pop();
            if (screen != keepScreen) screen.Hide();
        }
    }

    protected override bool WantsUpdate => false;
}
