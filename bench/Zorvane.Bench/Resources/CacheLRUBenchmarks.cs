using BenchmarkDotNet.Attributes;
using Zorvane.Host.Resources;

namespace Zorvane.Bench.Resources;

/// <summary>
/// The asset cache against a plain dictionary lookup of the same keys: a hit (which also moves the
/// entry to the newest end) and a miss that adds the key and evicts the oldest.
/// </summary>
[MemoryDiagnoser]
public class CacheLRUBenchmarks
{
    private const int Capacity = 1000;
    private readonly Dictionary<string, object> _dictionary = [];
    private readonly object _value = new();
    private CacheLRU<object> _cache = null!;
    private CacheLRU<object> _evicting = null!;
    private DictionaryCacheLRU<object> _previous = null!;
    private DictionaryCacheLRU<object> _previousEvicting = null!;
    private string[] _keys = null!;
    private string[] _fresh = null!;

    [GlobalSetup]
    public void Setup()
    {
        _keys = [.. Enumerable.Range(0, Capacity).Select(i => "prefabs/ui/Panel" + i + ".prefab")];
        // Twice the capacity of distinct keys: every add of the cycle evicts.
        _fresh = [.. Enumerable.Range(0, Capacity * 2).Select(i => "prefabs/shop/Item" + i + ".prefab")];
        _cache = new CacheLRU<object>(Capacity);
        _evicting = new CacheLRU<object>(Capacity);
        _previous = new DictionaryCacheLRU<object>(Capacity);
        _previousEvicting = new DictionaryCacheLRU<object>(Capacity);
        foreach (var k in _keys)
        {
            _cache.Add(k, _value);
            _previous.Add(k, _value);
            _dictionary[k] = _value;
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Capacity)]
    public int DictionaryLookup()
    {
        var found = 0;
        foreach (var k in _keys)
        {
            if (_dictionary.TryGetValue(k, out _))
                found++;
        }
        return found;
    }

    [Benchmark(OperationsPerInvoke = Capacity)]
    public int CacheHit()
    {
        var found = 0;
        foreach (var k in _keys)
        {
            if (_cache.TryGetValue(k, out _))
                found++;
        }
        return found;
    }

    private int _next;

    [Benchmark(OperationsPerInvoke = Capacity)]
    public int CacheMissWithEviction()
    {
        var found = 0;
        // The cursor in a local, wrapped by a test rather than a division: only the cache is measured.
        var next = _next;
        for (var i = 0; i < Capacity; i++)
        {
            var k = _fresh[next];
            if (++next == _fresh.Length)
                next = 0;
            if (!_evicting.TryGetValue(k, out _))
                _evicting.Add(k, _value);
            else
                found++;
        }
        _next = next;
        return found;
    }

    [Benchmark(OperationsPerInvoke = Capacity)]
    public int DictionaryCacheHit()
    {
        var found = 0;
        foreach (var k in _keys)
        {
            if (_previous.TryGetValue(k, out _))
                found++;
        }
        return found;
    }

    private int _previousNext;

    [Benchmark(OperationsPerInvoke = Capacity)]
    public int DictionaryCacheMissWithEviction()
    {
        var found = 0;
        // The cursor in a local, wrapped by a test rather than a division: only the cache is measured.
        var next = _previousNext;
        for (var i = 0; i < Capacity; i++)
        {
            var k = _fresh[next];
            if (++next == _fresh.Length)
                next = 0;
            if (!_previousEvicting.TryGetValue(k, out _))
                _previousEvicting.Add(k, _value);
            else
                found++;
        }
        _previousNext = next;
        return found;
    }
}
