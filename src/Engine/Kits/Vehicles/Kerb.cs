using Engine.Core;

namespace Engine.Kits.Vehicles;

/// <summary>
/// Marks a solid as a low edge at the side of a road. A vehicle that touches it at a shallow angle is turned
/// along it and loses some speed instead of being stopped by it; head-on it stops with a bump
/// (<see cref="VehicleController"/>). Walls and props carry no mark and stay plain solids.
/// </summary>
public sealed class Kerb : Component
{
}
