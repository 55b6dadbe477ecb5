using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>The race start count-down on its label: 3, 2, 1, GO!, one step a second, then the panel closes.</summary>
public sealed class HudCountDown : Behaviour
{
    public Text? Label;
    public int From = 3;
    public float Step = 1f;
    public string GoText = "GO!";

    protected override void OnActivated() => StartSequence(CountDown(), nameof(CountDown));

    private IEnumerable<Wait> CountDown()
    {
        for (var i = From; i >= 1; i--)
        {
            Show(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return Wait.ForSeconds(Step);
        }
        Show(GoText);
        yield return Wait.ForSeconds(Step);
        Owner.SetActive(false);
    }

    private void Show(string text)
    {
        if (Label is null) return;
        Label.Value = text;
        // Replays the label's pop.
        Label.Owner.SetActive(false);
        Label.Owner.SetActive(true);
    }
}
