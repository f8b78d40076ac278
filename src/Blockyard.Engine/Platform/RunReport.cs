namespace Blockyard.Engine;

/// <summary>
/// The JSON report the app writes at exit (--report). The app fills the members it knows (frames, times, scene);
/// game code adds its own by handling <see cref="Collect"/>: member names in camelCase, values that
/// System.Text.Json can write. A member left out is one that does not apply to this run.
/// </summary>
public static class RunReport
{
    /// <summary>Raised once when the report is built, after the app's own members are in.</summary>
    public static event Action<IDictionary<string, object?>>? Collect;

    public static void RaiseCollect(IDictionary<string, object?> members)
    {
        if (Collect == null) return;
        foreach (var handler in Collect.GetInvocationList())
        {
            try
            {
                ((Action<IDictionary<string, object?>>)handler)(members);
            }
            catch (Exception e)
            {
                Log.Error($"Report member from {handler.Method.DeclaringType?.Name}.{handler.Method.Name} failed: {e.Message}");
            }
        }
    }
}
