using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A showcase bus that drives about by itself until it touches a stop mark (tagged "Stop"): there its random
/// driver is switched off and it rolls to a halt. Switched off and on again, it drives once more.
/// </summary>
public sealed class BusTriggerGarage : Behaviour
{
    public const string StopTag = "Stop";

    public bool once;

    protected override void OnContact(Contact contact)
    {
        if (once || contact.OtherObject.Tag != StopTag) return;
        once = true;
        var random = Get<RandomDriveInput>();
        if (random is not null) random.Enabled = false;
    }

    protected override void OnDeactivated()
    {
        once = false;
        var random = Get<RandomDriveInput>();
        if (random is not null) random.Enabled = true;
        Get<DriverInput>()?.ResetInputs();
    }
}
