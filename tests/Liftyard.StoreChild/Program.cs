using Liftyard.Engine;

namespace Liftyard.StoreChild;

/// <summary>One write of the endless, repeatable sequence the child performs.</summary>
public readonly record struct ChildOp(ChildOpKind Kind, string Key, int Number);

public enum ChildOpKind { SetInt, SetFloat, SetString, DeleteAll }

/// <summary>The write sequence: op i depends only on (seed, i), so the test can replay what the child did.</summary>
public static class ChildOps
{
    public static ChildOp At(int seed, long index)
    {
        ulong h = Mix((ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ (ulong)index);
        int number = (int)(index & 0x7FFFFFFF);
        string key = "K" + (h >> 8) % 24;
        int pick = (int)(h % 200);
        if (pick == 0) return new ChildOp(ChildOpKind.DeleteAll, "", number);
        if (pick < 90) return new ChildOp(ChildOpKind.SetInt, key, number);
        if (pick < 150) return new ChildOp(ChildOpKind.SetFloat, key, number);
        return new ChildOp(ChildOpKind.SetString, key, number);
    }

    public static void Apply(IKeyValueStore store, ChildOp op)
    {
        switch (op.Kind)
        {
            case ChildOpKind.SetInt: store.SetInt(op.Key, op.Number); break;
            case ChildOpKind.SetFloat: store.SetFloat(op.Key, op.Number * 0.5f); break;
            case ChildOpKind.SetString: store.SetString(op.Key, "value " + op.Number + new string('.', op.Number % 40)); break;
            default: store.DeleteAll(); break;
        }
    }

    static ulong Mix(ulong x)
    {
        x ^= x >> 30; x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27; x *= 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }
}

public static class Program
{
    /// <summary>Usage: DATA_DIR SEED START. Prints "ready." once the store is open, then "i." after each write i returns.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[1], out int seed) || !long.TryParse(args[2], out long start))
        {
            Console.Error.WriteLine("usage: Liftyard.StoreChild DATA_DIR SEED START");
            return 2;
        }
        // Small thresholds so syncs and snapshot folds happen all the time and a kill can land inside them.
        var options = new FilePrefStoreOptions { CompactAfterBytes = 2048, SyncDelay = TimeSpan.FromMilliseconds(1) };
        using var store = FilePrefStore.Open(args[0], line => Console.Error.WriteLine(line), options);
        var output = Console.Out;
        output.WriteLine("ready.");
        for (long i = start; i < start + 10_000_000; i++)
        {
            ChildOps.Apply(store, ChildOps.At(seed, i));
            output.WriteLine(i + ".");
        }
        return 0;
    }
}
