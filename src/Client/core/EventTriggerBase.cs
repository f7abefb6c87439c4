namespace MageDuel.Client.Core;

/// <summary>
/// The list that every channel variant keeps. Callbacks are delegates, so "the same handler on the
/// same receiver" is delegate equality: a delegate built anew from the same method and target
/// compares equal and removes the earlier subscription.
/// </summary>
/// <remarks>Main loop only; channels carry no lock.</remarks>
public abstract class EventTriggerBase<TCallback> where TCallback : Delegate
{
    // Entries may repeat and may be null; Publish walks them by position.
    protected readonly List<TCallback?> _callbacks = new();

    /// <summary>Appends the callback; duplicates and null are kept as given.</summary>
    public void Subscribe(TCallback? callback) => _callbacks.Add(callback);

    /// <summary>Removes the first entry equal to the callback; nothing when there is none.</summary>
    public void Del(TCallback? callback)
    {
        for (int i = 0; i < _callbacks.Count; i++)
        {
            if (Equals(_callbacks[i], callback))
            {
                _callbacks.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Number of entries, empty ones included.</summary>
    public int Count => _callbacks.Count;

    /// <summary>Drops every subscription; only the client's reset does, the game never clears a channel.</summary>
    internal void Clear() => _callbacks.Clear();
}
