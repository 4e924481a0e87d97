using Zorvane.Host.Resources;

namespace Zorvane.Host.Tests.Resources;

public sealed class CacheLRUTests
{
    /// <summary>
    /// Runs operations on a cache of capacity 3: "+k" adds k (value "v" + k), "?k" reads k, "-k" removes k,
    /// "clear" clears. After each step the order text, the size and the keys holding values are checked.
    /// </summary>
    [Theory]
    // The worked example, step by step.
    [InlineData("", "0,1,2,", 0, "")]
    [InlineData("+a", "1,2,a,", 1, "a")]
    [InlineData("+a +b", "2,a,b,", 2, "a b")]
    [InlineData("+a +b ?a", "2,b,a,", 2, "b a")]
    [InlineData("+a +b ?a +c", "b,a,c,", 3, "b a c")]
    [InlineData("+a +b ?a +c -a", "a,b,c,", 2, "b c")]
    [InlineData("+a +b ?a +c -a +d", "b,c,d,", 3, "b c d")]
    // A removed key misses and keeps the order; adding it again refills its slot as the newest.
    [InlineData("+a +b +c -b ?b", "b,a,c,", 2, "a c")]
    [InlineData("+a +b +c -b +b", "a,c,b,", 3, "a c b")]
    // Adding an existing key evicts nothing.
    [InlineData("+a +b +c +a", "b,c,a,", 3, "b c a")]
    // Removing the newest makes its predecessor the newest; removing the oldest only empties it.
    [InlineData("+a +b +c -c +d", "a,b,d,", 3, "a b d")]
    [InlineData("+a +b +c -a", "a,b,c,", 2, "b c")]
    // More distinct adds than capacity: the first ones go, in insertion order.
    [InlineData("+a +b +c +d +e", "c,d,e,", 3, "c d e")]
    // A read of a placeholder key text misses: placeholders are integers, keys are strings.
    [InlineData("?0 +a", "1,2,a,", 1, "a")]
    [InlineData("+a +b +c clear", "0,1,2,", 0, "")]
    public void OperationsGiveTheOrderSizeAndKeys(string steps, string order, int size, string keys)
    {
        var cache = new CacheLRU<string>(3);
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "clear")
                cache.Clear();
            else if (step[0] == '+')
                cache.Add(step[1..], "v" + step[1..]);
            else if (step[0] == '?')
                cache.TryGetValue(step[1..], out _);
            else
                cache.Remove(step[1..]);
        }
        Assert.Equal(order, cache.ToString());
        Assert.Equal(size, cache.Size());
        Assert.Equal(keys, string.Join(' ', cache.GetKeys()));
    }

    [Fact]
    public void ResultsOfReadsAddsAndRemoves()
    {
        var cache = new CacheLRU<string>(2);
        Assert.Equal((0, null), cache.AddWithReturn("a", "va"));
        Assert.Equal((1, null), cache.AddWithReturn("b", "vb"));
        Assert.Equal(((object?)null, (string?)null), cache.AddWithReturn("a", "va2"));
        Assert.True(cache.TryGetValue("a", out var a));
        Assert.Equal("va2", a);
        Assert.Equal(("b", "vb"), cache.AddWithReturn("c", "vc"));
        Assert.Equal(("a", "va2"), cache.Remove("a"));
        Assert.False(cache.TryGetValue("a", out var gone));
        Assert.Null(gone);
        Assert.Equal(((object?)null, (string?)null), cache.Remove("never"));
        // The emptied slot is evicted first and reported with no value.
        Assert.Equal(("a", null), cache.AddWithReturn("d", "vd"));
        Assert.Equal(2, cache.MaxSize);
    }

    [Fact]
    public void NullValuesAreCachedAsHits()
    {
        var cache = new CacheLRU<object>(2);
        cache.Add("missing", null);
        Assert.True(cache.TryGetValue("missing", out var value));
        Assert.Null(value);
        Assert.Equal(1, cache.Size());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-5)]
    public void CapacityBelowTwoIsRefused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new CacheLRU<string>(size));

    [Fact]
    public void NullKeysAreRefused()
    {
        var cache = new CacheLRU<string>(2);
        Assert.Throws<ArgumentNullException>(() => cache.Add(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => cache.TryGetValue(null!, out _));
    }

    /// <param name="rehashMidway">the table gives up its fast hash halfway, as it does when keys collide</param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ManyRandomOperationsKeepTheListAndMapInStep(bool rehashMidway)
    {
        // A model: the keys in recency order, with the empty slots tracked alongside.
        var cache = new CacheLRU<int>(8);
        var random = new Random(7);
        var model = new List<(string Key, bool Full)>();
        var keys = Enumerable.Range(0, 14).Select(i => "k" + i).ToArray();
        for (var i = 0; i < 8; i++)
            model.Add((i.ToString(), false));
        for (var step = 0; step < 5000; step++)
        {
            if (rehashMidway && step == 2500)
                cache.SwitchToRandomizedHash();
            // The same key objects again and again (as callers hold them), or equal copies.
            var key = random.Next(2) == 0 ? keys[random.Next(14)] : "k" + random.Next(14);
            var at = model.FindIndex(m => m.Key == key);
            switch (random.Next(3))
            {
                case 0:
                    cache.Add(key, step);
                    if (at >= 0)
                        model.RemoveAt(at);
                    else
                        model.RemoveAt(0);
                    model.Add((key, true));
                    break;
                case 1:
                    var hit = cache.TryGetValue(key, out _);
                    Assert.Equal(at >= 0 && model[at].Full, hit);
                    if (hit)
                    {
                        model.RemoveAt(at);
                        model.Add((key, true));
                    }
                    break;
                default:
                    cache.Remove(key);
                    if (at >= 0)
                    {
                        model.RemoveAt(at);
                        model.Insert(0, (key, false));
                    }
                    break;
            }
            Assert.Equal(string.Concat(model.Select(m => m.Key + ",")), cache.ToString());
        }
        Assert.Equal(model.Count(m => m.Full), cache.Size());
    }
}
