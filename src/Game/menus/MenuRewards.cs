namespace BusGame;

/// <summary>
/// The menu's share of rewarded adverts: what a reward of each menu kind grants once the advert has been
/// watched. A reward whose screen is not in the current scene grants nothing.
/// </summary>
public static class MenuRewards
{
    /// <summary>
    /// One more watched advert towards an unlock that needs <paramref name="needed"/>: counts up, and a count
    /// already past the goal is put back on it.
    /// </summary>
    public static int Count(int count, int needed) => count >= needed + 1 ? needed : count + 1;

    /// <summary>
    /// A watched bus advert: one advert unlocks a first-row bus (kind 12), two or three counted across the row's
    /// buses the others (kinds 13 and 14). The count goes on even without a garage; the unlock needs one.
    /// </summary>
    public static void GrantBusVideo(int kind)
    {
        var garage = BusSelectionController.instance;
        switch (kind)
        {
            case 12:
                garage?.vidunlockBus();
                break;
            case 13:
                Data_QZ.twoads = Count(Data_QZ.twoads, 2);
                if (Data_QZ.twoads == 2) garage?.vidunlockBus();
                break;
            case 14:
                Data_QZ.threeads = Count(Data_QZ.threeads, 3);
                if (Data_QZ.threeads == 3) garage?.vidunlockBus();
                break;
        }
    }

    /// <summary>Grants a menu reward kind (5, 9 to 15); false for a kind that is not the menu's.</summary>
    public static bool Grant(int kind)
    {
        switch (kind)
        {
            case 5:
                LevelSelectionController.instance?.UnlockLevel_Awarded();
                return true;
            case 11:
                LevelSelectionController.instance?.PlayLevelOnce_Awarded();
                return true;
            case 9 or 10 or 15:
                modeLocking.RewardModeLock(kind);
                return true;
            case 12 or 13 or 14:
                GrantBusVideo(kind);
                return true;
            default:
                return false;
        }
    }
}

/// <summary>The menu's "first one created" references.</summary>
internal static class MenuInstances
{
    /// <summary>
    /// Whether <paramref name="me"/> may take over the reference: it is empty, or still holds a controller of a
    /// menu that is gone (destroyed, or of a game run that has ended).
    /// </summary>
    public static bool Claimable(Engine.Core.Component? current, Engine.Core.Component me)
        => current is null || !current.IsAlive || !ReferenceEquals(current.Runtime, me.Runtime);
}
