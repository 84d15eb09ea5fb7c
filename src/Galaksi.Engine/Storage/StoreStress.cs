using System.Globalization;

namespace Galaksi.Engine;

/// <summary>
/// Hidden headless workload behind "galaksi store-stress --data-dir DIR": writes the store in a tight loop
/// (batches, nested batches, single writes, whole replacements and backups) so that a test can kill the
/// process at random moments and check that what it finds afterwards is consistent, see <see cref="Check"/>.
/// </summary>
public static class StoreStress
{
    /// <summary>Printed (followed by the counter found at start) once the store is open and the loop starts.</summary>
    public const string ReadyLine = "store-stress ready";

    /// <summary>Printed (followed by the counter) every so often, after that step's last write returned.</summary>
    public const string CommittedLine = "store-stress committed";

    const string Counter = "stress.n", Half = "stress.half", Text = "stress.text", Nested = "stress.nested", Last = "stress.last";
    const int Copies = 8;

    /// <summary>Runs until the process is killed. Returns 1 at once when another process holds the data folder.</summary>
    public static int Run(string dataDir) => Run(dataDir, Console.Out, long.MaxValue);

    public static int Run(string dataDir, TextWriter output, long iterations)
    {
        if (!DataDirLock.TryAcquire(dataDir, out var lck))
        {
            output.WriteLine($"store-stress: {dataDir} is in use by another process");
            output.Flush();
            return 1;
        }
        using (lck)
        {
            var opened = SqlitePreferenceStore.OpenOrRecover(dataDir, output.WriteLine);
            using var store = opened.Store;
            string? bad = Check(store);
            if (bad != null)
            {
                output.WriteLine("store-stress: inconsistent at start: " + bad);
                output.Flush();
                return 3;
            }

            int n = store.GetInt(Counter, 0);
            output.WriteLine($"{ReadyLine} {n.ToString(CultureInfo.InvariantCulture)}");
            output.Flush();

            for (long i = 0; i < iterations; i++)
            {
                n++;
                if (n % 97 == 0) store.ReplaceAll(Expected(n));
                else WriteBatch(store, n);
                store.SetInt(Last, n);
                if (n % 400 == 0) store.CreateBackup("stress");
                if (n % 64 == 0)
                {
                    output.WriteLine($"{CommittedLine} {n.ToString(CultureInfo.InvariantCulture)}");
                    output.Flush();
                }
            }
            return 0;
        }
    }

    static void WriteBatch(IPreferenceStore store, int n)
    {
        using var batch = store.Batch();
        store.SetInt(Counter, n);
        store.SetFloat(Half, n * 0.5f);
        for (int k = 0; k < Copies; k++) store.SetInt($"stress.copy{k.ToString(CultureInfo.InvariantCulture)}", n);
        using (store.Batch()) store.SetString(Nested, n.ToString(CultureInfo.InvariantCulture));
        store.SetString(Text, "n=" + n.ToString(CultureInfo.InvariantCulture));
    }

    static Dictionary<string, PrefValue> Expected(int n)
    {
        var d = new Dictionary<string, PrefValue>
        {
            [Counter] = PrefValue.Of(n),
            [Half] = PrefValue.Of(n * 0.5f),
            [Nested] = PrefValue.Of(n.ToString(CultureInfo.InvariantCulture)),
            [Text] = PrefValue.Of("n=" + n.ToString(CultureInfo.InvariantCulture)),
            // The single write after each step has not happened yet for this one.
            [Last] = PrefValue.Of(n - 1),
        };
        for (int k = 0; k < Copies; k++) d[$"stress.copy{k.ToString(CultureInfo.InvariantCulture)}"] = PrefValue.Of(n);
        return d;
    }

    /// <summary>Null when the store holds one whole step of the workload (or nothing yet), else what disagrees.</summary>
    public static string? Check(IPreferenceStore store)
    {
        var snap = store.Snapshot();
        if (!snap.TryGetValue(Counter, out var counter))
            return snap.Keys.Any(k => k.StartsWith("stress.", StringComparison.Ordinal)) ? "keys without the counter" : null;
        if (counter.Type != PrefType.Int) return $"{Counter} is a {counter.Type}";

        int n = counter.IntValue;
        foreach (var (key, value) in Expected(n))
        {
            if (key == Last) continue;
            if (!snap.TryGetValue(key, out var got) || !SameBits(got, value))
                return $"{key} = {(snap.ContainsKey(key) ? got.ToString() : "(absent)")} but {Counter} = {n}";
        }
        bool lastOk = snap.TryGetValue(Last, out var last)
            ? last.Type == PrefType.Int && (last.IntValue == n || last.IntValue == n - 1)
            : n == 1;
        return lastOk ? null : $"{Last} = {(snap.ContainsKey(Last) ? last.ToString() : "(absent)")} but {Counter} = {n}";
    }

    static bool SameBits(PrefValue a, PrefValue b) =>
        a.Type == b.Type && a.IntValue == b.IntValue && a.StringValue == b.StringValue
        && BitConverter.SingleToInt32Bits(a.FloatValue) == BitConverter.SingleToInt32Bits(b.FloatValue);
}
