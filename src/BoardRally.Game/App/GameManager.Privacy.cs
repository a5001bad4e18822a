using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.App;

/// <summary>The answers of the first-start privacy questions.</summary>
public sealed partial class GameManager
{
    public void PrivacySetEuUser(bool euUser)
    {
        isFirstGameStart = false;
        isEuUser = euUser;
        if (euUser) dialogManager?.CreateAndShowDialog(DialogManager.PRIVACY_POLICY_DIALOG);
        // Outside the EU no consent is asked; the consent record (false, false) goes up with the server sync.
        Prefs.SaveToDisk();
    }

    public void PrivacyConsentGiven(bool personalizedAds)
    {
        isPersonalizedAds = personalizedAds;
        // The consent record (true, personalizedAds) goes up with the server sync.
        Prefs.SaveToDisk();
    }
}
