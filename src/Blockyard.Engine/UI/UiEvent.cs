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
        // The handlers as they were when the event came (one may add or remove others), in a lent array.
        int n = _handlers.Count;
        if (n == 0) return;
        var handlers = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        _handlers.CopyTo(handlers);
        try
        {
            for (int i = 0; i < n; i++) UiEventCall.Run(handlers[i], 0, static (h, _) => h());
        }
        finally
        {
            Array.Clear(handlers, 0, n);
            System.Buffers.ArrayPool<Action>.Shared.Return(handlers);
        }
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
        // As UiEvent.Invoke: the handlers as they were, in a lent array, each called without a closure.
        int n = _handlers.Count;
        if (n == 0) return;
        var handlers = System.Buffers.ArrayPool<Action<T>>.Shared.Rent(n);
        _handlers.CopyTo(handlers);
        try
        {
            for (int i = 0; i < n; i++) UiEventCall.Run(handlers[i], value, static (h, v) => h(v));
        }
        finally
        {
            Array.Clear(handlers, 0, n);
            System.Buffers.ArrayPool<Action<T>>.Shared.Return(handlers);
        }
    }
}

internal static class UiEventCall
{
    /// <summary>Calls <paramref name="call"/> with a handler and its argument, logging what it throws (tests rethrow).</summary>
    public static void Run<THandler, TArg>(THandler handler, TArg arg, Action<THandler, TArg> call)
    {
        if (Runtime.HasCurrent && Runtime.Current.Options.ThrowOnCallbackError)
        {
            call(handler, arg);
            return;
        }
        try
        {
            call(handler, arg);
        }
        catch (Exception e)
        {
            Log.Error($"Interface handler failed: {e}");
        }
    }
}
