using Engine.Core;

namespace BusGame;

/// <summary>
/// Local stand-in for the in-game advertising SDK (billboards inside the 3D world): it keeps what the
/// game hands it (initialisation, the camera, the user's age and gender) so the advert tools and tests
/// can see it; it draws nothing itself.
/// </summary>
public static class InGameAdvertising
{
    /// <summary>The SDK's gender values.</summary>
    public enum Gender { UNKNOWN, MALE, FEMALE }

    public static bool Initialised { get; private set; }
    public static object? Camera { get; private set; }
    public static int UserAge { get; private set; }
    public static Gender UserGender { get; private set; } = Gender.UNKNOWN;
    /// <summary>How many times a camera was handed over (each game phase hands its own).</summary>
    public static int CameraChanges { get; private set; }

    public static void Initialise()
    {
        if (Initialised) return;
        Initialised = true;
        Log.Debug("In-game advertising initialised.");
    }

    public static void SetCamera(object? camera)
    {
        Camera = camera;
        CameraChanges++;
    }

    public static void SetUser(int age, Gender gender)
    {
        UserAge = age;
        UserGender = gender;
    }

    internal static void ResetForTests()
    {
        Initialised = false;
        Camera = null;
        UserAge = 0;
        UserGender = Gender.UNKNOWN;
        CameraChanges = 0;
    }
}
