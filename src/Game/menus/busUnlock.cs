using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// Offers the right advert-unlock button for the bus on the stage: one advert for the first three buses, two
/// for the next three, three for the last four, with the shared progress of the two longer unlocks.
/// </summary>
public sealed class busUnlock : Behaviour
{
    public SceneObject? firstVideo, secondVideo, thirdVideo;
    public Text? price, secondPrize;

    /// <summary>Adverts a bus needs for its advert unlock: 1, 2 or 3 (0 for an id outside the garage).</summary>
    public static int VideosNeeded(int busId) => busId switch
    {
        >= 0 and <= 2 => 1,
        >= 3 and <= 5 => 2,
        >= 6 and <= 9 => 3,
        _ => 0,
    };

    protected override void OnActivated() => Refresh();

    protected override void OnFrame() => Refresh();

    private (int, int)? _shown;

    private void Refresh()
    {
        if (_shown != (Data_QZ.twoads, Data_QZ.threeads))
        {
            _shown = (Data_QZ.twoads, Data_QZ.threeads);
            // Progress out of the adverts the row needs: "1/2" says one more is due, where "1/1" would read as done.
            SetText(price, Data_QZ.twoads.ToString(CultureInfo.InvariantCulture) + "/2");
            SetText(secondPrize, Data_QZ.threeads.ToString(CultureInfo.InvariantCulture) + "/3");
        }
        var need = VideosNeeded(StaticVariables.BusID);
        if (need == 0) return;
        SetActive(firstVideo, need == 1);
        SetActive(secondVideo, need == 2);
        SetActive(thirdVideo, need == 3);
    }

    private static void SetText(Text? t, string s)
    {
        if (t is not null && t.Value != s) t.Value = s;
    }

    private static void SetActive(SceneObject? o, bool state)
    {
        if (o is not null && o.ActiveSelf != state) o.SetActive(state);
    }
}
