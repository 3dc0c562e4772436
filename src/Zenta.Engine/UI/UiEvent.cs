namespace Zenta.Engine.UI;

/// <summary>
/// A list of listeners a control calls (a button's click, a slider's change); one that throws goes to
/// the current world's failure report and the rest still run.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { World.ReportToCurrent($"a UI listener ({a.Method.DeclaringType?.Name}.{a.Method.Name})", e); }
        }
    }
}

/// <summary>A list of listeners that get a value.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { World.ReportToCurrent($"a UI listener ({a.Method.DeclaringType?.Name}.{a.Method.Name})", e); }
        }
    }
}
