namespace BusGame;

/// <summary>
/// Consent first: until the player has accepted the privacy policy no advert network is started and no advert
/// of any kind is loaded, shown or asked for (the app-open advert included). Declining keeps the launch free of
/// adverts; the policy is offered again at the next launch.
/// </summary>
public static class AdConsent
{
    public const string PrefKey = "PrivacyPolicyAccepted";

    public static bool Given => Prefs.GetInt(PrefKey, 0) == 1;
}
