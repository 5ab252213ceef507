namespace Kiln.UI;

/// <summary>
/// Base of the UI events: a list of listeners invoked in the order they were added. A listener added or removed while
/// the event is being invoked takes effect from the next invocation, so a callback may safely remove itself.
/// A listener that throws is logged and the others still run, as a control's event must not die with one bad callback.
/// </summary>
public abstract class UIEventBase
{
    private protected Delegate[] listeners = Array.Empty<Delegate>();
    private protected int count;

    public int listenerCount => count;

    private protected void Add(Delegate? d)
    {
        if (d is null) return;
        // Copy on write keeps a running Invoke's view stable without copying on every call.
        var next = new Delegate[count + 1];
        Array.Copy(listeners, next, count);
        next[count] = d;
        listeners = next;
        count++;
    }

    private protected void Remove(Delegate? d)
    {
        if (d is null) return;
        for (var i = count - 1; i >= 0; i--)
        {
            if (!listeners[i].Equals(d)) continue;
            var next = new Delegate[count - 1];
            Array.Copy(listeners, next, i);
            Array.Copy(listeners, i + 1, next, i, count - 1 - i);
            listeners = next;
            count--;
            return;
        }
    }

    public void RemoveAllListeners()
    {
        listeners = Array.Empty<Delegate>();
        count = 0;
    }

    private protected static void Report(Exception e) => Debug.LogException(e);
}

/// <summary>A UI event without argument (a button click, a plain notification).</summary>
public class UIEvent : UIEventBase
{
    public void AddListener(UIAction call) => Add(call);

    public void RemoveListener(UIAction call) => Remove(call);

    public void Invoke()
    {
        var snapshot = listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                ((UIAction)snapshot[i])();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}

/// <summary>A UI event with one argument (bool, float, int, string or a 2D vector in the stock controls).</summary>
public class UIEvent<T0> : UIEventBase
{
    public void AddListener(UIAction<T0> call) => Add(call);

    public void RemoveListener(UIAction<T0> call) => Remove(call);

    public void Invoke(T0 arg0)
    {
        var snapshot = listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                ((UIAction<T0>)snapshot[i])(arg0);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}
