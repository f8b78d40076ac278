namespace Blockyard.Engine;

/// <summary>
/// A list of handlers a widget calls (a button's click). A handler that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();

    public void AddListener(Action handler) => _handlers.Add(handler);
    public void RemoveListener(Action handler) => _handlers.Remove(handler);
    public void RemoveAllListeners() => _handlers.Clear();
    public int ListenerCount => _handlers.Count;

    public void Invoke()
    {
        foreach (var h in _handlers.ToArray()) UiEventCall.Run(h);
    }
}

/// <summary>A list of handlers that take one argument (a slider's new value, the slider itself).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = new();

    public void AddListener(Action<T> handler) => _handlers.Add(handler);
    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);
    public void RemoveAllListeners() => _handlers.Clear();
    public int ListenerCount => _handlers.Count;

    public void Invoke(T value)
    {
        foreach (var h in _handlers.ToArray()) UiEventCall.Run(() => h(value));
    }
}

internal static class UiEventCall
{
    public static void Run(Action a)
    {
        if (Runtime.HasCurrent && Runtime.Current.Options.ThrowOnCallbackError)
        {
            a();
            return;
        }
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Error($"Interface handler failed: {e}");
        }
    }
}
