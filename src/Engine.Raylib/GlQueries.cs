using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// GL occlusion queries, which raylib does not wrap: "did any pixel of what was drawn between begin and end pass
/// the depth test". Taken from the system's GL library; where it lacks them, <see cref="Available"/> is false and
/// callers treat everything as seen.
/// </summary>
internal static unsafe class GlQueries
{
    private const string Lib = "libGL.so.1";
    private const uint AnySamplesPassed = 0x8C2F;
    private const uint QueryResult = 0x8866;
    private const uint QueryResultAvailable = 0x8867;

    [DllImport(Lib)] private static extern void glGenQueries(int n, uint* ids);
    [DllImport(Lib)] private static extern void glDeleteQueries(int n, uint* ids);
    [DllImport(Lib)] private static extern void glBeginQuery(uint target, uint id);
    [DllImport(Lib)] private static extern void glEndQuery(uint target);
    [DllImport(Lib)] private static extern void glGetQueryObjectuiv(uint id, uint pname, uint* value);

    private static int _state; // 0 unknown, 1 there, -1 missing

    public static bool Available
    {
        get
        {
            if (_state != 0) return _state > 0;
            try
            {
                uint id = 0;
                glGenQueries(1, &id);
                if (id != 0) glDeleteQueries(1, &id);
                _state = id != 0 ? 1 : -1;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _state = -1;
            }
            return _state > 0;
        }
    }

    public static uint Create()
    {
        uint id = 0;
        glGenQueries(1, &id);
        return id;
    }

    public static void Delete(uint id)
    {
        if (id != 0) glDeleteQueries(1, &id);
    }

    public static void Begin(uint id) => glBeginQuery(AnySamplesPassed, id);

    public static void End() => glEndQuery(AnySamplesPassed);

    /// <summary>The answer of a finished query: null while the GPU is still on it.</summary>
    public static bool? Result(uint id)
    {
        uint ready = 0;
        glGetQueryObjectuiv(id, QueryResultAvailable, &ready);
        if (ready == 0) return null;
        uint any = 0;
        glGetQueryObjectuiv(id, QueryResult, &any);
        return any != 0;
    }
}
