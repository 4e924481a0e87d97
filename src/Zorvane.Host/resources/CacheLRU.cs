using System.Text;

namespace Zorvane.Host.Resources;

/// <summary>
/// A fixed-capacity cache with least-recently-used eviction. Every list node is made up front and
/// reused: a fresh cache holds the placeholder keys 0 to capacity − 1, which are evicted first, and
/// a removed key stays behind as an empty slot at the eviction end, so the next new key reuses it.
/// Main thread only.
/// </summary>
public sealed class CacheLRU<T>
{
    /// <summary>One list node; its key is a string, or an integer while it is a placeholder.</summary>
    public sealed class Node
    {
        public Node? prev;
        public Node? next;
        public object key = 0;
    }

    /// <summary>The map's record for one node's key.</summary>
    public sealed class CacheNode(Node node, T? value, bool empty)
    {
        public Node node = node;
        public T? value = value;
        public bool empty = empty;
    }

    private readonly int maxSize;
    private Dictionary<object, CacheNode> map = [];
    private Node? oldNode;
    private Node? newNode;

    public CacheLRU(int size)
    {
        if (size < 2)
            throw new ArgumentOutOfRangeException(nameof(size), size, "an LRU cache holds at least 2 entries");
        maxSize = size;
        InitCache(size);
    }

    public int MaxSize => maxSize;

    /// <summary>Builds the placeholder list: nodes 0 to size − 1, oldest first, each with an empty record.</summary>
    public void InitCache(int size)
    {
        map = new Dictionary<object, CacheNode>(size);
        Node? previous = null;
        for (var i = 0; i < size; i++)
        {
            var node = new Node { key = i, prev = previous };
            if (previous is null)
                oldNode = node;
            else
                previous.next = node;
            map[i] = new CacheNode(node, default, true);
            previous = node;
        }
        newNode = previous;
    }

    /// <summary>A hit gives the value and makes the entry the newest; a miss or an empty slot changes nothing.</summary>
    public bool TryGetValue(string key, out T? val)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (map.TryGetValue(key, out var record) && !record.empty)
        {
            val = record.value;
            _MoveToNew(record.node);
            return true;
        }
        val = default;
        return false;
    }

    public void Add(string key, T? val) => AddWithReturn(key, val);

    /// <summary>As <see cref="Add"/>; gives the evicted key and the value it held, or (null, null) when the key was present.</summary>
    public (object? Key, T? Value) AddWithReturn(string key, T? val)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (map.TryGetValue(key, out var record))
        {
            record.value = val;
            record.empty = false;
            _MoveToNew(record.node);
            return (null, default);
        }
        var victim = oldNode!;
        var evictedKey = victim.key;
        var evicted = map[evictedKey];
        map.Remove(evictedKey);
        victim.key = key;
        map[key] = new CacheNode(victim, val, false);
        _MoveToNew(victim);
        return (evictedKey, evicted.empty ? default : evicted.value);
    }

    /// <summary>Empties the key's slot and moves it to the eviction end; gives the key and its value, or (null, null).</summary>
    public (object? Key, T? Value) Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!map.TryGetValue(key, out var record))
            return (null, default);
        var n = record.node;
        if (n != oldNode)
        {
            // Unlink from the middle or the newest end, then put it before the oldest.
            n.prev!.next = n.next;
            if (n.next is null)
                newNode = n.prev;
            else
                n.next.prev = n.prev;
            n.next = oldNode;
            n.prev = null;
            oldNode!.prev = n;
            oldNode = n;
        }
        var value = record.empty ? default : record.value;
        map[key] = new CacheNode(n, default, true);
        return (key, value);
    }

    /// <summary>The number of slots holding a value (placeholders and removed slots do not count).</summary>
    public int Size()
    {
        var count = 0;
        foreach (var record in map.Values)
        {
            if (!record.empty)
                count++;
        }
        return count;
    }

    /// <summary>Back to a fresh cache of the same capacity.</summary>
    public void Clear()
    {
        map.Clear();
        oldNode = null;
        newNode = null;
        InitCache(maxSize);
    }

    /// <summary>Every node's key followed by ",", oldest first; placeholders and empty slots included.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        for (var n = oldNode; n is not null; n = n.next)
            text.Append(n.key).Append(',');
        return text.ToString();
    }

    /// <summary>The keys holding a value, oldest first.</summary>
    public List<string> GetKeys()
    {
        var keys = new List<string>();
        for (var n = oldNode; n is not null; n = n.next)
        {
            if (!map[n.key].empty)
                keys.Add(n.key.ToString()!);
        }
        return keys;
    }

    /// <summary>Makes <paramref name="node"/> the newest.</summary>
    public void _MoveToNew(Node node)
    {
        if (node.next is null)
            return;
        if (node.prev is null)
        {
            oldNode = node.next;
            oldNode.prev = null;
        }
        else
        {
            node.prev.next = node.next;
            node.next.prev = node.prev;
        }
        node.prev = newNode;
        node.next = null;
        newNode!.next = node;
        newNode = node;
    }
}
