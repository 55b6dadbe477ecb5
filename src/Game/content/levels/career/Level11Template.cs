/*
 * Sets up an inspection level with three police posts, one before the pick-up and two before the
 * drop, and supplies the start fly-over that other career levels share. The template builds the
 * posts first, since the guide legs point at them and read their state. Two legs lead the player:
 * one to the crowd's stop, the other, inactive at first, on to the drop.
 */
using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level11Data = new(
        "Inspection Day", "Three police inspection posts on South Street and Park Lane, each a checkpoint: one before the crowd's stop, one after it and one before the drop. Stop at every barrier for the inspectors; miss one and the run fails at the drop.",
        Start: "Level11.Start", PickUp: "Level11.PickUp", Drop: "Level11.Drop",
        Minutes: 5, Seconds: 30, CashReward: 1050,
        StartText: "Inspection day! Stop at each police post for the inspectors: the first one on South Street opens the crowd's stop on Park Lane. Pass all three checkpoints and mind the barricades.",
        PickUpText: "All aboard! Two more posts on Park Lane before the drop stop. Every one counts: miss one and the drop won't take you.",
        CompleteText: "All three inspections passed! The police are happy and so are your passengers.");

    public static Template Level11Template(CareerLevelData d) => new("Level11", parent =>
    {
        var (root, level) = Root<Level11>("Level11", parent, d);
        level.totalHitsAllowed = 3;
        // Must equal the number of posts built below; the count is not taken from them.
        level.totalCheckPoints = 3;
        level.LevelStartAnim = StartFlyOver(root, level);
        var south = Town.Street("SouthStreet").Roads[0].HalfWidth;
        var lane = Town.Street("ParkLane").Roads[0].HalfWidth;
        var first = InspectionPosts.Build("InspectionPost1", root, OnStreet("SouthStreet", 95, -80, RoadSide.Right, 0f), south, level.CheckPostGuards);
        // Only the first post opens the pick-up and only the third the drop; the second carries
        // neither flag.
        first.Activate_PickMapInd = true;
        var second = InspectionPosts.Build("InspectionPost2", root, OnStreet("ParkLane", 150, 20, RoadSide.Right, 0f), lane, level.CheckPostGuards);
        var third = InspectionPosts.Build("InspectionPost3", root, OnStreet("ParkLane", 150, 115, RoadSide.Right, 0f), lane, level.CheckPostGuards);
        third.Activate_DropMapInd = true;

        // The way on the map: to the first post and the stop, then through the other two to the drop.
        var stops = ReferenceManager.Instance?.BusStopController;
        var toPickUp = SceneObject.Create("PathToPickUp", root).Add<GuideLeg>();
        // Passed as a lambda so the leg reads the post's state when it asks, not its value while
        // the level is being built. Targets are added in driving order, with the stop last.
        toPickUp.Add(first.Transform, () => !first.InspectBarrier);
        toPickUp.Add(level.PickStopPos!);
        level.PathToPickUp = toPickUp.Owner;
        var toDrop = SceneObject.Create("PathToDrop", root).Add<GuideLeg>();
        toDrop.Add(second.Transform, () => !second.InspectBarrier);
        toDrop.Add(third.Transform, () => !third.InspectBarrier);
        toDrop.Add(level.DropStopPos!);
        toDrop.Owner.SetActive(false);
        level.PathToDrop = toDrop.Owner;
        // Left empty here: the posts hang from the root instead, so switching this object on
        // reveals none of them.
        level.AfterPickUpCheckPoinInd = SceneObject.Create("AfterPickUpCheckPoinInd", root);
        level.AfterPickUpCheckPoinInd.SetActive(false);
        _ = stops;
        return root;
    });

    /// <summary>The usual start fly-over, ending in the level's objective.</summary>
    private static SceneObject StartFlyOver(SceneObject root, CareerLevel level, float seconds = 5f)
    {
        // The length is given to both the rig and its shots, so they cannot drift apart. The
        // caller must store the returned rig in LevelStartAnim itself; only the completion
        // callback is bound here.
        var rig = LevelKit.CutScene("LevelStartAnim", root, seconds, LevelKit.FlyOverShots(seconds), showSkipButton: true);
        rig.Get<AnimCamContoller>()!.OnAnimComplete.Bind(level.OnStartAnimComplete);
        return rig;
    }
}
