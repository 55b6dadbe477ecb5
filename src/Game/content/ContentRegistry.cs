namespace BusGame.Content;

/// <summary>
/// Every subsystem's scene parts, registered once per process in a fixed order: the order here is the
/// order in which they are built into the gameplay scene and onto each bus.
/// </summary>
public static class ContentRegistry
{
    private static bool _registered;
    private static readonly object Gate = new();

    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
            // Gameplay scene parts (GamePlayScene.Parts), in build order:
            // (the HUD goes before the driving aids, which bind its controls)
            GamePlayScene.Parts.Add(HudBuilder.Build);
            GamePlayScene.Parts.Add(DrivingAidsPart.Build);
            // (the weather after the HUD: it registers as the HUD's weather hooks)
            GamePlayScene.Parts.Add(WeatherScenePart.Build);
            // (the camera's views on the HUD's CAMERA button)
            GamePlayScene.Parts.Add(CameraViewsPart.Build);
            // (the bus contacts' road surface, effects and cash counter: the counter joins the HUD's column)
            GamePlayScene.Parts.Add(ContactsScenePart.Build);
            // (the fuel controller, its gauge beside the speedometer and the town's pumps)
            GamePlayScene.Parts.Add(FuelStationsPart.Build);
            // (the towed bus the towing runs hitch behind the bus)
            GamePlayScene.Parts.Add(TowedBusPart.Build);
            // (stops and passengers after the HUD: their stop bar sits on its canvas)
            GamePlayScene.Parts.Add(PassengerScenePart.Build);
            // (the route guide, mini-map and outcome cut-scenes last: they read the HUD's map corner and the main camera)
            GamePlayScene.Parts.Add(LevelScenePart.Build);
            // (the parking mode's finish particles)
            GamePlayScene.Parts.Add(ParkingScenePart.Build);
            // (traffic: the controller, the spawner and its pool)
            GamePlayScene.Parts.Add(TrafficPart.BuildGameplay);
            // (advert call points on the HUD's panels, once they all exist)
            GamePlayScene.Parts.Add(AdCallPointsPart.Build);
            // (the diagnostic overlay, hidden until F3)
            GamePlayScene.Parts.Add(DiagnosticsContent.GamePlayPart);

            // Town parts (CityScene.Parts), in build order:
            CityScene.Parts.Add(TownSignalsPart.Build);
            CityScene.Parts.Add(TrafficPart.BuildCity);
            CityScene.Parts.Add(WaterReflectionPart.Build);
            // (the lit windows of the night dressing, and the town's fans and chimneys)
            CityScene.Parts.Add(Town.NightWindowsPart.Build);
            CityScene.Parts.Add(Town.TownMachineryPart.Build);

            // Bus parts (BusCatalog.Parts), in build order:
            BusCatalog.Parts.Add(BusDetails.AddTo);
            // (after the details: the contacts take their attachment points)
            BusCatalog.Parts.Add(BusContactsPart.AddTo);
            BusCatalog.Parts.Add(BusPassengerPart.Build);
            BusCatalog.Parts.Add(KerbFeedback.AddTo);
            BusCatalog.Parts.Add(CockpitPart.AddTo);

            // Menu scene (MenuScene.Builder):
            MenuScene.Builder = MenuSceneBuilder.Build;
        }
    }
}
