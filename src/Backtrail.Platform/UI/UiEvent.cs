namespace Backtrail.Platform;

/// <summary>
/// A widget's event (a click, a value change). Listeners run in the order they were added; one that throws is
/// logged and the others still run. Adding or removing listeners while the event runs affects the next run.
/// </summary>
public sealed class UiEvent
{
    List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = new List<Action>(_listeners) { listener };
    }

    /// <summary>Removes the last registration of this listener; unknown listeners are ignored.</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i < 0) return;
        var copy = new List<Action>(_listeners);
        copy.RemoveAt(i);
        _listeners = copy;
    }

    public void RemoveAllListeners() => _listeners = new List<Action>();

    public void Invoke()
    {
        foreach (var l in _listeners)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>A copy with the same listeners (a cloned widget gets its own list).</summary>
    internal UiEvent Copy() => new() { _listeners = new List<Action>(_listeners) };
}

/// <summary>A widget's event that carries a value (the new slider value, toggle state, text...).</summary>
public sealed class UiEvent<T>
{
    List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = new List<Action<T>>(_listeners) { listener };
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i < 0) return;
        var copy = new List<Action<T>>(_listeners);
        copy.RemoveAt(i);
        _listeners = copy;
    }

    /// <summary>Adds a listener that ignores the value.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        AddListener(new Adapter(listener).Call);
    }

    /// <summary>Removes a value-ignoring listener added with <see cref="AddListener(Action)"/>.</summary>
    public void RemoveListener(Action listener)
    {
        for (int i = _listeners.Count - 1; i >= 0; i--)
        {
            if (_listeners[i].Target is Adapter a && a.Inner == listener)
            {
                var copy = new List<Action<T>>(_listeners);
                copy.RemoveAt(i);
                _listeners = copy;
                return;
            }
        }
    }

    public void RemoveAllListeners() => _listeners = new List<Action<T>>();

    public void Invoke(T value)
    {
        foreach (var l in _listeners)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal UiEvent<T> Copy() => new() { _listeners = new List<Action<T>>(_listeners) };

    sealed class Adapter(Action inner)
    {
        public Action Inner { get; } = inner;
        public void Call(T _) => Inner();
    }
}
