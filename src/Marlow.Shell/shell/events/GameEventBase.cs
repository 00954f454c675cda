namespace Marlow.Shell;

/// <summary>
/// The publish and subscribe bus: event id to the registrations for it, in registration order.
/// Main thread only, so nothing is locked.
/// </summary>
public sealed class GameEventBase
{
    private Dictionary<int, List<GameEventItem>> _table = new();

    /// <summary>The ids that have at least one registration.</summary>
    public IReadOnlyCollection<int> RegisteredIds => _table.Keys;

    /// <summary>The owners registered for an id, in registration order (empty when none).</summary>
    public IReadOnlyList<string> OwnersOf(int eventtype) =>
        _table.TryGetValue(eventtype, out var items) ? items.Select(i => i.Module).ToArray() : [];

    public void RegisterEvent(string module, GameEventType eventtype, EventDelegate func) =>
        Add((int)eventtype, new GameEventItem(module, func));

    public void RegisterEvent(string module, int eventtype, EventDelegate func) =>
        Add(eventtype, new GameEventItem(module, func));

    public void RegisterEvent(string module, int eventtype, ILuaEventHandler luafunc) =>
        Add(eventtype, new GameEventItem(module, luafunc));

    /// <summary>
    /// Drops every registration of the owner (compared exactly), releasing their Lua references;
    /// no owner drops everything. A dispatch in progress keeps walking the list it started with.
    /// </summary>
    public void RemoveEvent(string? module)
    {
        if (module == null)
        {
            foreach (var items in _table.Values)
            {
                foreach (var item in items)
                {
                    item.Release();
                }
            }

            _table = new Dictionary<int, List<GameEventItem>>();
            return;
        }

        if (_table.Count == 0)
        {
            return;
        }

        var table = new Dictionary<int, List<GameEventItem>>(_table.Count);
        foreach (var (id, items) in _table)
        {
            var kept = new List<GameEventItem>(items.Count);
            foreach (var item in items)
            {
                if (string.Equals(item.Module, module, StringComparison.Ordinal))
                {
                    item.Release();
                }
                else
                {
                    kept.Add(item);
                }
            }

            if (kept.Count > 0)
            {
                table.Add(id, kept);
            }
        }

        _table = table;
    }

    public void SendEvent(GameEventType eventtype, params object[] args) => SendEvent((int)eventtype, args);

    /// <summary>
    /// Calls every handler of the id in registration order with the same array. A handler that throws is
    /// skipped silently. Handlers registered during the dispatch run from the next send on.
    /// </summary>
    public void SendEvent(int eventtype, params object[]? args)
    {
        if (!_table.TryGetValue(eventtype, out var items))
        {
            return;
        }

        args ??= [];
        var count = items.Count;
        for (var i = 0; i < count; i++)
        {
            try
            {
                items[i].Invoke(args);
            }
            catch (Exception)
            {
                // A failing handler must not keep the others from hearing the event; by design nothing is logged.
            }
        }
    }

    private void Add(int eventtype, GameEventItem item)
    {
        if (!_table.TryGetValue(eventtype, out var items))
        {
            items = new List<GameEventItem>();
            _table.Add(eventtype, items);
        }

        items.Add(item);
    }
}
