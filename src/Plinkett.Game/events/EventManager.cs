using Plinkett.Engine;

namespace Plinkett.Game.Events;

/// <summary>
/// A registry of named events for scene components: callbacks are registered under a name and all of
/// them receive the one text value the event is raised with. Names compare exactly; the empty name is
/// ignored everywhere. Main thread only.
/// </summary>
public sealed class EventManager : Component
{
    public static EventManager? mInstance;

    /// <summary>One entry per name, in the order the names were first registered; entries are never removed.</summary>
    public List<EventItem> mEventItemList = new();

    public EventManager() => mInstance = this;

    public override void OnDestroy()
    {
        // A copy being destroyed must not take the global away from the registry still in use.
        if (mInstance == this) mInstance = null;
    }

    public void RegistEventItem(string event_name, Action<string> event_handle)
    {
        if (string.IsNullOrEmpty(event_name) || event_handle == null) return;
        var matched = false;
        foreach (var item in mEventItemList)
        {
            if (!string.Equals(item.mName, event_name, StringComparison.Ordinal)) continue;
            item.mEventCallBack.AddListener(event_handle);
            matched = true;
        }
        if (matched) return;
        var created = new EventItem { mName = event_name };
        created.mEventCallBack.AddListener(event_handle);
        mEventItemList.Add(created);
    }

    public void UnRegistEventItem(string event_name, Action<string> event_handle)
    {
        if (string.IsNullOrEmpty(event_name) || event_handle == null) return;
        foreach (var item in mEventItemList)
        {
            if (string.Equals(item.mName, event_name, StringComparison.Ordinal))
                item.mEventCallBack.RemoveListener(event_handle);
        }
    }

    public void EventHappen(string event_name, string event_value)
    {
        if (string.IsNullOrEmpty(event_name)) return;
        // Index loop: a callback that registers a new name appends to the list while we walk it.
        for (var i = 0; i < mEventItemList.Count; i++)
        {
            var item = mEventItemList[i];
            if (string.Equals(item.mName, event_name, StringComparison.Ordinal))
                item.mEventCallBack.Invoke(event_value);
        }
    }

    /// <summary>Registrations are made at run time, not in the scene: a copy starts with an empty registry.</summary>
    public override void CopyFrom(Component source, IReferenceMap map) => mEventItemList = new List<EventItem>();

    /// <summary>The callbacks of one event name.</summary>
    public sealed class EventItem
    {
        public string mName = "";
        public EventCallBack mEventCallBack = new();
    }

    /// <summary>
    /// Callbacks taking one text, called in the order they were added. A callback added twice is
    /// called twice; one removal takes away its latest registration. Callbacks added or removed while
    /// the list is being called take effect from the next call.
    /// </summary>
    public sealed class EventCallBack
    {
        // Replaced, never changed in place, so a call in progress walks the list it started with.
        Action<string>[] _listeners = Array.Empty<Action<string>>();

        public int Count => _listeners.Length;

        public void AddListener(Action<string> listener)
        {
            if (listener == null) return;
            var next = new Action<string>[_listeners.Length + 1];
            _listeners.CopyTo(next, 0);
            next[^1] = listener;
            _listeners = next;
        }

        public void RemoveListener(Action<string> listener)
        {
            if (listener == null) return;
            var at = Array.LastIndexOf(_listeners, listener);
            if (at < 0) return;
            var next = new Action<string>[_listeners.Length - 1];
            Array.Copy(_listeners, 0, next, 0, at);
            Array.Copy(_listeners, at + 1, next, at, _listeners.Length - at - 1);
            _listeners = next;
        }

        public void RemoveAllListeners() => _listeners = Array.Empty<Action<string>>();

        public void Invoke(string value)
        {
            var current = _listeners;
            foreach (var listener in current) listener(value);
        }
    }
}
