/*
 * Keeps callbacks in the order they were added and runs them one after another, with no argument
 * or with one value of type T; an exception from a listener goes to the log and does not reach the
 * caller of Invoke.
 */
using VORN.Engine.Diagnostics;

namespace VORN.Engine.UI;

/// <summary>Listeners for a widget event. A failing listener is logged and does not stop the others.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    /// <summary>
    /// Takes out one entry per call, so a listener added twice still runs once after this.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Iterates over a copy, so a listener may add or remove listeners while it runs; such
        // changes count from the next Invoke.
        foreach (Action listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception exception) { Log.Error($"A UI listener failed: {exception}"); }
        }
    }
}

/// <summary>Listeners for a widget event that carries a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (Action<T> listener in _listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception exception) { Log.Error($"A UI listener failed: {exception}"); }
        }
    }
}
