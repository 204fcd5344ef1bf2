namespace Quellspire.Engine;

/// <summary>
/// A list of listeners without arguments (a button's <c>onClick</c>, a revealer's "all revealed").
/// Listeners run in the order they were added; adding or removing during an invoke takes effect
/// from the next invoke. A listener that throws stops the invoke and the exception reaches the
/// caller (the pointer dispatcher logs it).
/// </summary>
public class UIEvent
{
    private Action[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes the last registration of this listener, if any.</summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.FindLastIndex(_listeners, l => Equals(l, listener));
        if (i < 0) return;
        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
}

/// <summary>
/// A list of listeners taking one argument (<c>onValueChanged</c> of toggles, sliders, drop-downs).
/// A listener without parameters can be added (and removed again) too: it ignores the value.
/// Same ordering and snapshot rules as <see cref="UIEvent"/>.
/// </summary>
public class UIEvent<T>
{
    private (Delegate key, Action<T> call)[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Add(listener, listener);
    }

    /// <summary>Adds a listener that ignores the value (binding an operation without parameters).</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Add(listener, _ => listener());
    }

    private void Add(Delegate key, Action<T> call)
    {
        var next = new (Delegate, Action<T>)[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = (key, call);
        _listeners = next;
    }

    public void RemoveListener(Action<T> listener) => Remove(listener);
    public void RemoveListener(Action listener) => Remove(listener);

    /// <summary>Removes the last registration of this listener, if any.</summary>
    private void Remove(Delegate key)
    {
        int i = Array.FindLastIndex(_listeners, e => Equals(e.key, key));
        if (i < 0) return;
        var next = new (Delegate, Action<T>)[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i].call(value);
    }
}
