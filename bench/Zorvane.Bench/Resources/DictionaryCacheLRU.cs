using System.Runtime.InteropServices;
using System.Text;

namespace Zorvane.Bench.Resources;

/// <summary>
/// The cache as it was before its map became its own hash table (a dictionary), kept to measure
/// the present one against side by side; only what the benchmark calls.
/// A fixed-capacity cache with least-recently-used eviction. Every list node is made up front and
/// reused: a fresh cache holds the placeholder keys 0 to capacity − 1, which are evicted first, and
/// a removed key stays behind as an empty slot at the eviction end, so the next new key reuses it.
/// Placeholder records hang off their nodes only, so the map holds string keys alone and looks them
/// up with an ordinal comparer, never comparing them with boxed integers. Main thread only.
/// </summary>
internal sealed class DictionaryCacheLRU<T>
{
    /// <summary>One list node; its key is a string, or an integer while it is a placeholder.</summary>
    public sealed class Node
    {
        public Node? prev;
        public Node? next;
        public object key = 0;

        /// <summary>The map's record for this node's key, so that evicting needs no look-up.</summary>
        internal CacheNode? record;
    }

    /// <summary>The map's record for one node's key.</summary>
    public sealed class CacheNode
    {
        public CacheNode(Node node, T? value, bool empty)
        {
            this.node = node;
            this.value = value;
            this.empty = empty;
            node.record = this;
        }

        public Node node;
        public T? value;
        public bool empty;
    }

    private readonly int maxSize;
    private Dictionary<string, CacheNode> map = new(StringComparer.Ordinal);
    private Node? oldNode;
    private Node? newNode;

    public DictionaryCacheLRU(int size)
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
        map = new Dictionary<string, CacheNode>(size, StringComparer.Ordinal);
        Node? previous = null;
        for (var i = 0; i < size; i++)
        {
            var node = new Node { key = i, prev = previous };
            if (previous is null)
                oldNode = node;
            else
                previous.next = node;
            _ = new CacheNode(node, default, true);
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
        // One look-up finds the key or makes its slot; the evicted record then moves into that slot.
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(map, key, out var exists);
        if (exists)
        {
            slot!.value = val;
            slot.empty = false;
            _MoveToNew(slot.node);
            return (null, default);
        }
        var victim = oldNode!;
        var evictedKey = victim.key;
        var evicted = victim.record!;
        var evictedValue = evicted.empty ? default : evicted.value;
        // The record moves to the new key with its node: an eviction allocates nothing.
        evicted.value = val;
        evicted.empty = false;
        slot = evicted;
        if (evictedKey is string evictedText)
            map.Remove(evictedText);
        victim.key = key;
        _MoveToNew(victim);
        return (evictedKey, evictedValue);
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
