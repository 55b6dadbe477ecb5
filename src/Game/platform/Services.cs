using Engine.Core;
using Engine.Platform;

namespace BusGame;

/// <summary>
/// The stored-progress store as the game's scripts use it: static calls that reach the running game's
/// preference store. A runtime without one (a unit test) gets an in-memory store on first use.
/// </summary>
public static class Prefs
{
    public static PreferenceStore Store
    {
        get
        {
            var rt = GameRuntime.Current ?? throw new InvalidOperationException("No game runtime on this thread.");
            var store = rt.GetService<PreferenceStore>();
            if (store is null)
            {
                store = new PreferenceStore(null);
                rt.SetService(store);
            }
            return store;
        }
    }

    // Values with a clear range are read within it, whatever the file says (see StoredValueRules).
    public static int GetInt(string key, int fallback = 0) => StoredValueRules.Clamp(key, Store.GetInt(key, fallback));
    public static float GetFloat(string key, float fallback = 0f) => StoredValueRules.Clamp(key, Store.GetFloat(key, fallback));
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>Adds to a stored integer without wrapping past the integer limits (cash rewards on a huge balance).</summary>
    public static void AddInt(string key, int delta)
        => Store.SetInt(key, StoredValueRules.Clamp(key, (int)Math.Clamp((long)GetInt(key) + delta, int.MinValue, int.MaxValue)));
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();
}

/// <summary>Device-side services (opening links, quitting, memory size, the native plugin bridge).</summary>
public static class Platform
{
    public static DeviceInfo Device => Get(() => new DeviceInfo());
    public static NativeBridge Bridge => Get(() => new NativeBridge());
    public static NetworkStatus Network => Get(() => new NetworkStatus());

    /// <summary>Web GET; every game shares one connection pool, and results land on the game's own main loop.</summary>
    public static WebClient Web => Get(() => new WebClient(SharedTransport.Value, GameRuntime.Current!.MainThread));

    private static readonly Lazy<HttpTransport> SharedTransport = new(() => new HttpTransport());

    private static T Get<T>(Func<T> make) where T : class
    {
        var rt = GameRuntime.Current ?? throw new InvalidOperationException("No game runtime on this thread.");
        var s = rt.GetService<T>();
        if (s is null)
        {
            s = make();
            rt.SetService(s);
        }
        return s;
    }
}
