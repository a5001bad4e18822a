namespace BoardRally.Game.Dice;

/// <summary>What a seat's dice need from the match around them: the animation speed and the throw sound.</summary>
public interface IDiceHost
{
    /// <summary>The sound kind of a throw, as the match's sound player numbers them.</summary>
    public const int AUDIO_DICE_THROW = 0;

    /// <summary>Short timings are in use (the option, and never in a multiplayer match).</summary>
    bool fastAnimations { get; }

    void PlaySound(int audioType);
}
