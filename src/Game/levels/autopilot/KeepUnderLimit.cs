using System.Globalization;

namespace BusGame;

/// <summary>
/// Speed limits: while the limit sign shows on the speedometer, the bot reads the number on it and keeps a
/// margin under it, clear of the warning that comes before the limit.
/// </summary>
public sealed class KeepUnderLimit : PilotSkill
{
    /// <summary>Share of the posted limit the bot drives at (the warning comes at about nine tenths).</summary>
    public float Share = 0.82f;

    private string? _read;
    private float _limit = float.MaxValue;

    /// <summary>The limit the bot has read, metres per second (<see cref="float.MaxValue"/> while none shows).</summary>
    public float Limit => _limit;

    public override float SpeedCap(Autopilot pilot)
    {
        var ui = ReferenceManager.Instance?.UIController;
        if (ui?.SpeedMeterLimitObj is not { ActiveInHierarchy: true } sign) return float.MaxValue;
        var text = sign.Transform.Find("Caption")?.Owner.Get<Engine.UI.Text>()?.Value;
        if (!ReferenceEquals(text, _read))
        {
            _read = text;
            _limit = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown) && shown > 0
                ? shown / ui.DisplayMultiplyFactor
                : float.MaxValue;
        }
        return _limit == float.MaxValue ? float.MaxValue : _limit * Share;
    }

    public override void Reset()
    {
        _read = null;
        _limit = float.MaxValue;
    }
}
