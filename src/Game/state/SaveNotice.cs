using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// Tells the player, once each time it starts happening, that progress cannot be saved (a full or
/// read-only data folder, or a store file that could not be read). Play goes on, the store keeps every
/// value in memory and keeps retrying; the notice is a small strip at the top that takes no clicks.
/// Lives for the whole launch.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string NoticeName = "SaveNotice";
    public const int SortOrder = 31000;
    /// <summary>Real seconds the notice stays up.</summary>
    public float ShowSeconds = 8f;

    public SceneObject? NoticePanel;
    private bool _wasFailing;
    private float _shownFor = -1f;

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossScenes(Owner);
        if (NoticePanel is null) Build();
    }

    protected override void OnFrame()
    {
        var store = Prefs.Store;
        var failing = store.WriteFailing || store.MemoryOnly;
        if (failing && !_wasFailing)
        {
            _shownFor = 0f;
            NoticePanel?.SetActive(true);
        }
        _wasFailing = failing;
        if (_shownFor < 0f) return;
        _shownFor += Runtime.Clock.UnscaledDeltaTime;
        if (_shownFor >= ShowSeconds)
        {
            _shownFor = -1f;
            NoticePanel?.SetActive(false);
        }
    }

    private void Build()
    {
        var canvas = UiBuilder.Canvas("SaveNoticeCanvas", SortOrder, Owner.Transform).Owner;
        var panel = UiBuilder.Panel(canvas, "SaveNoticePanel", AnchorPreset.Top, new Vector2(0, -72), new Vector2(700, 104), "PROGRESS CANNOT BE SAVED");
        panel.RaycastTarget = false;
        var text = UiBuilder.Label(panel.Owner, "SaveNoticeText",
            "The data folder is full or read-only. Your progress is kept while the game runs and saving is retried.",
            20, AnchorPreset.Bottom, new Vector2(0, 12), new Vector2(660, 48));
        text.Wrap = true;
        NoticePanel = panel.Owner;
        NoticePanel.SetActive(false);
    }
}
