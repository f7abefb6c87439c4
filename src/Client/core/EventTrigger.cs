namespace MageDuel.Client.Core;

// Publish re-reads the count before every step, so a callback added during a publish runs in the
// same publish and removing an entry at or before the current position skips the one after it.
// It takes no copy of the list and allocates nothing. A callback's exception reaches the publisher.

/// <summary>A channel without payload.</summary>
public sealed class EventTrigger : EventTriggerBase<Action>
{
    public void Publish()
    {
        for (int i = 0; i < _callbacks.Count; i++)
            _callbacks[i]?.Invoke();
    }
}

/// <summary>A channel with one payload value.</summary>
public sealed class EventTrigger<T1> : EventTriggerBase<Action<T1>>
{
    public void Publish(T1 eventData)
    {
        for (int i = 0; i < _callbacks.Count; i++)
            _callbacks[i]?.Invoke(eventData);
    }
}

/// <summary>A channel with two payload values.</summary>
public sealed class EventTrigger<T1, T2> : EventTriggerBase<Action<T1, T2>>
{
    public void Publish(T1 eventDataT1, T2 eventDataT2)
    {
        for (int i = 0; i < _callbacks.Count; i++)
            _callbacks[i]?.Invoke(eventDataT1, eventDataT2);
    }
}

/// <summary>A channel with three payload values.</summary>
public sealed class EventTrigger<T1, T2, T3> : EventTriggerBase<Action<T1, T2, T3>>
{
    public void Publish(T1 eventDataT1, T2 eventDataT2, T3 eventDataT3)
    {
        for (int i = 0; i < _callbacks.Count; i++)
            _callbacks[i]?.Invoke(eventDataT1, eventDataT2, eventDataT3);
    }
}

/// <summary>A channel with four payload values.</summary>
public sealed class EventTrigger<T1, T2, T3, T4> : EventTriggerBase<Action<T1, T2, T3, T4>>
{
    public void Publish(T1 eventDataT1, T2 eventDataT2, T3 eventDataT3, T4 eventDataT4)
    {
        for (int i = 0; i < _callbacks.Count; i++)
            _callbacks[i]?.Invoke(eventDataT1, eventDataT2, eventDataT3, eventDataT4);
    }
}
