namespace MergeMarch.Engine;

/// <summary>
/// A set of pair keys: open addressing with linear probing and no tombstones, so a step's look-ups cost a probe
/// or two and nothing is allocated once it has grown. The bits are mixed first, as keys of nearby ids differ
/// only in a few low bits.
/// </summary>
internal sealed class PairKeySet
{
    const long Empty = -1;   // a key has a non-negative high half
    long[] _slots = Fresh(64);
    int _count;

    public int Count => _count;

    static long[] Fresh(int size)
    {
        var a = new long[size];
        Array.Fill(a, Empty);
        return a;
    }

    static int Home(long key, int mask)
    {
        ulong x = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(x >> 32) & mask;
    }

    public bool Contains(long key)
    {
        int mask = _slots.Length - 1;
        for (int i = Home(key, mask); ; i = (i + 1) & mask)
        {
            long s = _slots[i];
            if (s == key) return true;
            if (s == Empty) return false;
        }
    }

    public void Add(long key)
    {
        if ((_count + 1) * 2 > _slots.Length) Grow();
        int mask = _slots.Length - 1;
        int i = Home(key, mask);
        while (_slots[i] != Empty)
        {
            if (_slots[i] == key) return;
            i = (i + 1) & mask;
        }
        _slots[i] = key;
        _count++;
    }

    public void Remove(long key)
    {
        int mask = _slots.Length - 1;
        int i = Home(key, mask);
        while (_slots[i] != key)
        {
            if (_slots[i] == Empty) return;
            i = (i + 1) & mask;
        }
        // move later keys of the run back into the hole when their home allows it
        for (int j = (i + 1) & mask; _slots[j] != Empty; j = (j + 1) & mask)
        {
            int home = Home(_slots[j], mask);
            bool stays = i <= j ? (i < home && home <= j) : (i < home || home <= j);
            if (stays) continue;
            _slots[i] = _slots[j];
            i = j;
        }
        _slots[i] = Empty;
        _count--;
    }

    void Grow()
    {
        var old = _slots;
        _slots = Fresh(old.Length * 2);
        int mask = _slots.Length - 1;
        foreach (var k in old)
        {
            if (k == Empty) continue;
            int i = Home(k, mask);
            while (_slots[i] != Empty) i = (i + 1) & mask;
            _slots[i] = k;
        }
    }
}
