using System.Runtime;

namespace Blockyard.Game;

/// <summary>
/// Holds off garbage collection over a big vehicle's play start. The joining makes every joint of the vehicle at
/// once (at 2,000 blocks some 14 MB that stay for the whole run, and 6 MB more as the first step groups the welds),
/// and a collection in those frames copies all of it, twice over as it ages: 20 to 55 ms each, in frames that are
/// already the heaviest of the run. Held from the press until a while after the release; one collection then finds
/// the same objects in an ordinary frame. The room is taken without a full collection (one at the press took 30 to
/// 90 ms of a 2,000-block scene's frame); where the runtime cannot give it so, collections go on as always. Small
/// vehicles leave it alone: their joining makes little.
/// </summary>
internal static class PlayStartMemory
{
    /// <summary>Blocks from which a play start holds off collections.</summary>
    public const int MinBlocks = 500;

    /// <summary>What may be allocated while held; more ends the hold by itself (a collection then, as without it).</summary>
    private const long Budget = 64L << 20;

    /// <summary>Game seconds after the release the hold lasts: the first joints break within them.</summary>
    public const float HoldAfterRelease = 2f;

    private static bool s_held;

    /// <summary>Starts holding off collections, unless one is held already (by this or another game in the process).</summary>
    public static void Hold()
    {
        if (s_held || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return;
        try
        {
            s_held = GC.TryStartNoGCRegion(Budget, disallowFullBlockingGC: true);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
        {
            // Another hold of the process, or a budget the runtime cannot give: collections go on as always.
            s_held = false;
        }
    }

    /// <summary>Lets collections run again (nothing when not held, or when the budget already ended the hold).</summary>
    public static void Release()
    {
        if (!s_held) return;
        s_held = false;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // Ended by the runtime meanwhile (the budget ran out, or a collection was asked for).
        }
    }
}
