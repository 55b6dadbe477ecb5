namespace Engine.Core;

/// <summary>
/// Something a timed sequence can wait on: a scene load, a web request. Polled once per frame.
/// </summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    float Progress { get; }
}
