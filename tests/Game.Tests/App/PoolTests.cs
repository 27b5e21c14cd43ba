/*
 * Checks the static pools for objects, lists, sets and dictionaries through their Get and Release
 * pairs. A pool hands out the item released last, or constructs a new one when empty. Items are
 * cleaned on the way in, and releasing one that is already inside is refused. Because the pools
 * are shared by the whole process, the constructor resets them before each test so that counts
 * start from zero.
 */
using Utils;

namespace Game.Tests.App;

public class PoolTests
{
    /// <summary>
    /// Spawns is not cleared on recycle, so it counts how often an instance was handed out, while
    /// Value shows whether OnRecycle ran.
    /// </summary>
    private sealed class Rec : IPoolObject
    {
        public int Value;
        public int Spawns;
        public void OnSpawn() => Spawns++;
        public void OnRecycle() => Value = 0;
    }

    public PoolTests() => PoolRegistry.ResetAll();

    [Fact]
    public void GetOnEmptyPoolConstructsAndStillSpawns()
    {
        var rec = ObjectPool<Rec>.Get();
        Assert.Equal(1, rec.Spawns);
        Assert.Equal(0, ObjectPool<Rec>.CountInactive);
    }

    [Fact]
    public void ReleasedRecordComesBackClearedLastInFirstOut()
    {
        var a = ObjectPool<Rec>.Get();
        var b = ObjectPool<Rec>.Get();
        a.Value = 5;
        b.Value = 7;
        ObjectPool<Rec>.Release(a);
        ObjectPool<Rec>.Release(b);

        // b was released last and so comes out first. Its Spawns is 2: one from the first Get and
        // one from this one.
        var first = ObjectPool<Rec>.Get();
        var second = ObjectPool<Rec>.Get();
        Assert.Same(b, first);
        Assert.Same(a, second);
        Assert.Equal(0, first.Value);
        Assert.Equal(2, first.Spawns);
    }

    [Fact]
    public void ReleaseOfNullIsIgnoredByEveryPool()
    {
        ObjectPool<Rec>.Release(null);
        ListPool<int>.Release(null);
        HashSetPool<int>.Release(null);
        DictionaryPool<int, int>.Release(null);
        Assert.Equal(0, ObjectPool<Rec>.CountInactive);
        Assert.Equal(0, ListPool<int>.CountInactive);
        Assert.Equal(0, HashSetPool<int>.CountInactive);
        Assert.Equal(0, DictionaryPool<int, int>.CountInactive);
    }

    [Fact]
    public void CollectionsComeBackEmptyWithTheirCapacity()
    {
        var list = ListPool<string>.Get();
        for (int i = 0; i < 100; i++) list.Add("x" + i);
        // Read before the release, so the later comparison proves that the pool empties the list
        // but keeps its backing array, and refilling needs no new allocation.
        int capacity = list.Capacity;
        ListPool<string>.Release(list);

        var again = ListPool<string>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        Assert.Equal(capacity, again.Capacity);

        var set = HashSetPool<int>.Get();
        set.Add(3);
        HashSetPool<int>.Release(set);
        Assert.Empty(HashSetPool<int>.Get());

        var dict = DictionaryPool<int, string>.Get();
        dict[1] = "a";
        DictionaryPool<int, string>.Release(dict);
        Assert.Empty(DictionaryPool<int, string>.Get());
    }

    [Fact]
    public void DoubleReleaseIsRefused()
    {
        var rec = ObjectPool<Rec>.Get();
        ObjectPool<Rec>.Release(rec);
        // The refusal must also leave the pool unchanged, hence the count of 1. A second entry for
        // the same record would let two callers receive one instance.
        Assert.Throws<InvalidOperationException>(() => ObjectPool<Rec>.Release(rec));
        Assert.Equal(1, ObjectPool<Rec>.CountInactive);

        var list = ListPool<int>.Get();
        ListPool<int>.Release(list);
        Assert.Throws<InvalidOperationException>(() => ListPool<int>.Release(list));

        // Once taken out again it may be released again.
        Assert.Same(rec, ObjectPool<Rec>.Get());
        ObjectPool<Rec>.Release(rec);
        Assert.Equal(1, ObjectPool<Rec>.CountInactive);

        var set = HashSetPool<int>.Get();
        HashSetPool<int>.Release(set);
        Assert.Throws<InvalidOperationException>(() => HashSetPool<int>.Release(set));
        // The refused release left exactly the first entry in place, so the same set still comes
        // out.
        Assert.Same(set, HashSetPool<int>.Get());
        Assert.Same(list, ListPool<int>.Get());
    }

    [Fact]
    public void InitFillsThePool()
    {
        ObjectPool<Rec>.Init(3);
        Assert.Equal(3, ObjectPool<Rec>.CountInactive);
    }

    [Fact]
    public void RollDataRecycleClearsBothFields()
    {
        var data = ObjectPool<RollData<string>>.Get();
        data.Id = "a";
        data.Weight = 4;
        // The fields are read straight after the release, without another Get, which shows that
        // clearing happens on release. The pool therefore does not keep the old Id string alive.
        ObjectPool<RollData<string>>.Release(data);
        Assert.Null(data.Id);
        Assert.Equal(0, data.Weight);
    }
}
