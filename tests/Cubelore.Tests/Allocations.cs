namespace Cubelore.Tests;

/// <summary>
/// What idle frames allocate. A frame that allocates does so in every window it runs in, while the
/// runtime's own one-off work on the test thread (a method compiled on first call or tiered up, a type
/// initialised) lands in one window only; so the figure is the smallest of a few equal windows.
/// </summary>
internal static class Allocations
{
    private const int Windows = 3;

    public static long Smallest(Action window)
    {
        long smallest = long.MaxValue;
        for (int i = 0; i < Windows && smallest != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            smallest = Math.Min(smallest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return smallest;
    }

    /// <summary>Bytes allocated over <paramref name="frames"/> idle frames of the game.</summary>
    public static long OverFrames(TestGame t, int frames) => Smallest(() => t.Driver.Frames(frames));
}
