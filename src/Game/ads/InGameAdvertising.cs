using Engine.Core;

namespace BusGame;

/// <summary>
/// Local stand-in for the in-game advertising SDK: it keeps what the game hands it (initialisation, the
/// camera, the user's age and gender) so the advert tools and tests can see it; it shows nothing itself.
/// </summary>
public static class InGameAdvertising
{
    public static bool Initialised { get; private set; }
    public static object? Camera { get; private set; }
    public static int UserAge { get; private set; }
    public static string UserGender { get; private set; } = "";

    public static void Initialise()
    {
        if (Initialised) return;
        Initialised = true;
        Log.Debug("In-game advertising initialised.");
    }

    public static void SetCamera(object? camera) => Camera = camera;

    public static void SetUser(int age, string gender)
    {
        UserAge = age;
        UserGender = gender;
    }

    internal static void ResetForTests()
    {
        Initialised = false;
        Camera = null;
        UserAge = 0;
        UserGender = "";
    }
}
