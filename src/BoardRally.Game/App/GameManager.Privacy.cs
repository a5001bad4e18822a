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
        // Outside the EU no consent is asked and the record says so; in the EU the privacy dialog asks.
        if (euUser) dialogManager?.CreateAndShowDialog(DialogManager.PRIVACY_POLICY_DIALOG);
        else SaveConsent(false, false);
        Prefs.SaveToDisk();
    }

    public void PrivacyConsentGiven(bool personalizedAds)
    {
        isPersonalizedAds = personalizedAds;
        SaveConsent(true, personalizedAds);
        Prefs.SaveToDisk();
    }
}
