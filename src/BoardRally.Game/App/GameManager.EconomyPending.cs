using BoardRally.Game.Profile;

namespace BoardRally.Game.App;

// Stand-in for the economy part of the manager (coins, experience, daily bonus), which is written beside
// this one with the match; the lifecycle needs only these members. Delete this file when
// GameManager.Economy.cs arrives: it defines the same members.
public sealed partial class GameManager
{
    public bool wonGame;
    public bool wonBecauseParticipantDisconnected;

    /// <summary>Available again from the first local midnight after it was last used or lost.</summary>
    public bool dailyBonusAvailable
    {
        get
        {
            if (lastDailyBonusTime == 0) return true;
            var last = FileTime.ToLocal(lastDailyBonusTime);
            var dayStart = last - new TimeSpan(last.Hour, last.Minute, last.Second);
            return FileTime.ToLocal(FileTime.Now) >= dayStart.AddDays(1);
        }
    }

    public void HandleDailyBonusLost()
    {
        lastDailyBonusTime = FileTime.Now;
        StoreTime(LAST_DAILY_BONUS_TIME_KEY, lastDailyBonusTime);
        dailyBonusLostCount++;
        Analytics.LogGameEvent("daily_bonus_lost");
    }
}
