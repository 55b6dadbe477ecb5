namespace BusGame;

/// <summary>A checkpoint run through police inspection posts, with no allowance for knocks: the posts and the checkpoints are the test.</summary>
public sealed class Level13 : Level11
{
}

/// <summary>Inspection posts with checkpoints and an allowance for knocks, on a route of its own.</summary>
public sealed class Level15 : Level11
{
}
