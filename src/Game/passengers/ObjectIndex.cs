using Engine.Core;

namespace BusGame;

/// <summary>
/// A number tag on a scene object. Passengers carry their identity in it (the waiting figure, the seated
/// figure and the alighting figure with the same index are one person); bus models and the variants of
/// random choosers carry their position in it.
/// </summary>
public sealed class ObjectIndex : Component
{
    public int Index;

    /// <summary>The index of an object, or -1 when it has no tag.</summary>
    public static int Of(SceneObject? o) => o?.Get<ObjectIndex>()?.Index ?? -1;
}
