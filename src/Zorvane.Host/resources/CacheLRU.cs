using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Zorvane.Host.Resources;

/// <summary>
/// A fixed-capacity cache with least-recently-used eviction. Every list node is made up front and
/// reused: a fresh cache holds the placeholder keys 0 to capacity − 1, which are evicted first, and
/// a removed key stays behind as an empty slot at the eviction end, so the next new key reuses it.
/// Placeholder records hang off their nodes only, so the map holds string keys alone, compared
/// ordinally, never with boxed integers. The map is a chained hash table threaded through the
/// records themselves: there is one record per node, so it never grows, an eviction allocates
/// nothing, and unhooking the victim's old key needs neither its hash nor a comparison. Keys are
/// hashed eight bytes a step with a per-cache random seed; should a chain still grow long (keys
/// made to collide), the table switches to the platform's randomized string hash for good.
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

        /// <summary>The string key this record is filed under, null while its node holds a placeholder.</summary>
        internal string? mapKey;
        internal int hash;
        /// <summary>The next record in the same bucket.</summary>
        internal CacheNode? chain;
    }

    private readonly int maxSize;
    private CacheNode?[] buckets = [];
    private int mask;
    // The key of the last failed look-up, its hash, and whether it has no record at all: a miss is
    // usually followed by adding that key. Filing any record forgets it.
    private string? missKey;
    private int missHash;
    private bool missAbsent;
    private readonly ulong seed = (ulong)Random.Shared.NextInt64();
    private bool randomizedHash;

    /// <summary>Records walked in one look-up beyond which the fast hash is given up.</summary>
    private const int LongChain = 24;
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
        // Power-of-two buckets, at least one per node: chains stay short and the index is a mask.
        var bucketCount = 1;
        while (bucketCount < size)
            bucketCount <<= 1;
        buckets = new CacheNode?[bucketCount];
        mask = bucketCount - 1;
        missKey = null;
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
        var hash = Hash(key);
        var record = Find(key, ref hash);
        if (record is not null && !record.empty)
        {
            val = record.value;
            _MoveToNew(record.node);
            return true;
        }
        missKey = key;
        missHash = hash;
        missAbsent = record is null;
        val = default;
        return false;
    }

    public void Add(string key, T? val) => AddWithReturn(key, val);

    /// <summary>As <see cref="Add"/>; gives the evicted key and the value it held, or (null, null) when the key was present.</summary>
    public (object? Key, T? Value) AddWithReturn(string key, T? val)
    {
        ArgumentNullException.ThrowIfNull(key);
        int hash;
        CacheNode? present;
        if (ReferenceEquals(key, missKey))
        {
            hash = missHash;
            present = missAbsent ? null : Find(key, ref hash);
        }
        else
        {
            hash = Hash(key);
            present = Find(key, ref hash);
        }
        if (present is not null)
        {
            present.value = val;
            present.empty = false;
            _MoveToNew(present.node);
            return (null, default);
        }
        var victim = oldNode!;
        var evictedKey = victim.key;
        var evicted = victim.record!;
        var evictedValue = evicted.empty ? default : evicted.value;
        // The record moves to the new key with its node: an eviction allocates nothing.
        if (evicted.mapKey is not null)
            Unhook(evicted);
        evicted.value = val;
        evicted.empty = false;
        Hook(evicted, key, hash);
        victim.key = key;
        _MoveToNew(victim);
        return (evictedKey, evictedValue);
    }

    /// <summary>Empties the key's slot and moves it to the eviction end; gives the key and its value, or (null, null).</summary>
    public (object? Key, T? Value) Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var hash = Hash(key);
        var record = Find(key, ref hash);
        if (record is null)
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
        record.value = default;
        record.empty = true;
        return (key, value);
    }

    /// <summary>The number of slots holding a value (placeholders and removed slots do not count).</summary>
    public int Size()
    {
        var count = 0;
        // Placeholders are never filled: only the string keys can hold values.
        for (var n = oldNode; n is not null; n = n.next)
        {
            if (!n.record!.empty)
                count++;
        }
        return count;
    }

    /// <summary>Back to a fresh cache of the same capacity.</summary>
    public void Clear()
    {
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
            if (n.key is string key && !n.record!.empty)
                keys.Add(key);
        }
        return keys;
    }

    private int Hash(string key)
    {
        if (randomizedHash)
            return key.GetHashCode();
        var bytes = MemoryMarshal.AsBytes(key.AsSpan());
        var h = seed ^ (ulong)bytes.Length;
        while (bytes.Length >= 8)
        {
            h = (h ^ BinaryPrimitives.ReadUInt64LittleEndian(bytes)) * 0x9E3779B97F4A7C15UL;
            h ^= h >> 32;
            bytes = bytes[8..];
        }
        ulong tail = 0;
        foreach (var b in bytes)
            tail = (tail << 8) | b;
        h = (h ^ tail) * 0xC2B2AE3D27D4EB4FUL;
        h ^= h >> 29;
        return (int)h;
    }

    /// <summary>The record filed under <paramref name="key"/>; <paramref name="hash"/> is renewed if the table changes its hash.</summary>
    private CacheNode? Find(string key, ref int hash)
    {
        var walked = 0;
        for (var r = buckets[hash & mask]; r is not null; r = r.chain)
        {
            if (r.hash == hash && string.Equals(r.mapKey, key))
                return r;
            if (++walked > LongChain && !randomizedHash)
            {
                SwitchToRandomizedHash();
                hash = Hash(key);
                return Find(key, ref hash);
            }
        }
        return null;
    }

    internal void SwitchToRandomizedHash()
    {
        randomizedHash = true;
        missKey = null;
        Array.Clear(buckets);
        for (var n = oldNode; n is not null; n = n.next)
        {
            var record = n.record!;
            if (record.mapKey is { } key)
                Hook(record, key, Hash(key));
        }
    }

    private void Hook(CacheNode record, string key, int hash)
    {
        ref var head = ref buckets[hash & mask];
        record.mapKey = key;
        record.hash = hash;
        record.chain = head;
        head = record;
        // Any key filed may equal the remembered one (another string object with the same text).
        missKey = null;
    }

    private void Unhook(CacheNode record)
    {
        ref var link = ref buckets[record.hash & mask];
        while (link != record)
            link = ref link!.chain;
        link = record.chain;
        record.chain = null;
        record.mapKey = null;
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
