using Engine.Core;

namespace BusGame;

// The class keeps the lower-case name the scenes and the rest of the game know it by.
#pragma warning disable CS8981
/// <summary>
/// The event-analytics service as the game uses it: named events once the service is ready, the
/// sign-up user property, and the ten advert switches from remote configuration.
/// </summary>
public sealed class firebasecall : Behaviour
#pragma warning restore CS8981
{
    public const string SignUpMethodProperty = "sign_up_method";

    public static firebasecall? Instance;
    /// <summary>False until the service's dependencies resolved; events sent before are dropped.</summary>
    public static bool firebaseInitialized;

    // Values from launch until the first successful fetch.
    public static bool ads_Status = true;
    public static bool appopen_Status = true;
    public static bool admobbanner_Status = true;
    public static bool maxbanner_Status;
    public static bool admobMrec_Status = true;
    public static bool maxMrec_Status;
    public static bool Interactad_Status = true;
    public static bool LevelSelection_Status = true;
    public static bool OpenWorldpickup_Status = true;
    public static bool Modeselection_Status = true;

    /// <summary>The ten remote switch keys, in the order they are registered and read.</summary>
    public static readonly IReadOnlyList<string> RemoteKeys =
    [
        "Ads_Status", "AppOpen_Status", "Banner_Status", "Maxbanner_Status", "AdmobMrec_Status",
        "MaxMrec_Status", "Int_InteractAdStatus", "LevelSelection_Status", "Openworld_Pickupstart_Status",
        "ModeSelection_Status",
    ];

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    private EventAnalyticsService Service => AnalyticsServices.Of(Runtime).Events;

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossScenes(Owner);
        if (Instance is null || !Instance.IsAlive) Instance = this;

        var service = Service;
        // The game's log switch quietens the service's event chatter and the game's information lines;
        // warnings and errors are never switched off (a failed save must always be told).
        service.LogLevel = GlobalConstant.UseLogs ? ServiceLogLevel.Verbose : ServiceLogLevel.Error;
        Log.InfoEnabled = GlobalConstant.UseLogs;

        service.CheckAndFixDependencies(status =>
        {
            dependencyStatus = status;
            if (status == DependencyStatus.Available) InitializeFirebase();
            else Log.Error("Could not resolve all Firebase dependencies: " + status);
        });
    }

    private void InitializeFirebase()
    {
        var service = Service;
        firebaseInitialized = true;
        service.CollectionEnabled = true;
        service.LogLevel = ServiceLogLevel.Error;
        service.SetUserProperty(SignUpMethodProperty, "Google");
        var defaults = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var key in RemoteKeys) defaults[key] = false;
        service.Remote.SetDefaults(defaults, FetchFireBase);
    }

    /// <summary>Starts a fresh fetch of the remote switches (nothing is cached).</summary>
    public void FetchFireBase()
    {
        // A service whose dependencies did not resolve is not used in this launch.
        if (!firebaseInitialized) return;
        Service.Remote.Fetch(TimeSpan.Zero, FetchComplete);
    }

    private void FetchComplete(bool completed)
    {
        var remote = Service.Remote;
        if (!completed || remote.LastFetchStatus != FetchStatus.Success)
        {
            Log.Info("Remote switches: fetch did not succeed; keeping the current values.");
            return;
        }
        remote.Activate(_ =>
        {
            foreach (var key in RemoteKeys) SetSwitch(key, remote.GetBool(key));
            Log.Info("Remote switches: fetched and activated.");
        });
    }

    /// <summary>Sends a named event if the service is ready; otherwise the event is dropped.</summary>
    public static void Event(string name)
    {
        if (!firebaseInitialized) return;
        Analytics.Events.LogEvent(name);
    }

    /// <summary>Sends a named event with parameters if the service is ready; otherwise the event is dropped.</summary>
    public static void Event(string name, params EventParameter[] parameters)
    {
        if (!firebaseInitialized) return;
        Analytics.Events.LogEvent(name, parameters);
    }

    /// <summary>The current value of a switch by its remote key; false for an unknown key.</summary>
    public static bool Switch(string key) => key switch
    {
        "Ads_Status" => ads_Status,
        "AppOpen_Status" => appopen_Status,
        "Banner_Status" => admobbanner_Status,
        "Maxbanner_Status" => maxbanner_Status,
        "AdmobMrec_Status" => admobMrec_Status,
        "MaxMrec_Status" => maxMrec_Status,
        "Int_InteractAdStatus" => Interactad_Status,
        "LevelSelection_Status" => LevelSelection_Status,
        "Openworld_Pickupstart_Status" => OpenWorldpickup_Status,
        "ModeSelection_Status" => Modeselection_Status,
        _ => false,
    };

    private static void SetSwitch(string key, bool value)
    {
        switch (key)
        {
            case "Ads_Status": ads_Status = value; break;
            case "AppOpen_Status": appopen_Status = value; break;
            case "Banner_Status": admobbanner_Status = value; break;
            case "Maxbanner_Status": maxbanner_Status = value; break;
            case "AdmobMrec_Status": admobMrec_Status = value; break;
            case "MaxMrec_Status": maxMrec_Status = value; break;
            case "Int_InteractAdStatus": Interactad_Status = value; break;
            case "LevelSelection_Status": LevelSelection_Status = value; break;
            case "Openworld_Pickupstart_Status": OpenWorldpickup_Status = value; break;
            case "ModeSelection_Status": Modeselection_Status = value; break;
        }
    }

    internal static void ResetProcessState()
    {
        Instance = null;
        firebaseInitialized = false;
        ads_Status = true;
        appopen_Status = true;
        admobbanner_Status = true;
        maxbanner_Status = false;
        admobMrec_Status = true;
        maxMrec_Status = false;
        Interactad_Status = true;
        LevelSelection_Status = true;
        OpenWorldpickup_Status = true;
        Modeselection_Status = true;
    }
}
