namespace Galaksi.Engine;

public enum PrefType { Int, Float, String }

public readonly record struct PrefValue(PrefType Type, int IntValue, float FloatValue, string? StringValue)
{
    public static PrefValue Of(int v) => new(PrefType.Int, v, 0, null);
    public static PrefValue Of(float v) => new(PrefType.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefType.String, 0, 0, v);
}

/// <summary>
/// Typed key-value store of the player's progress. A read of an absent key, or of a key stored
/// with another type, yields the default. Every write is durable once the call returns, unless it
/// happens inside a batch, whose writes become durable together when the batch is disposed. A write
/// the disk refuses does not throw: the value is kept, the store retries, and <see cref="WriteProblem"/>
/// says why until it is on disk.
/// </summary>
public enum SaveProblemKind { DiskFull, ReadOnly, DiskError, Busy, CannotOpen, NotAllowed, Damaged, Other }

/// <summary>Why writes do not reach the disk: a kind the interface words for the player, and the same in English for logs.</summary>
public sealed record SaveProblem(SaveProblemKind Kind, string Text)
{
    public override string ToString() => Text;
}

public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);
    bool HasKey(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    /// <summary>The same as the string form, for a text built in a buffer: a value written often allocates nothing.</summary>
    void SetString(string key, ReadOnlySpan<char> value);

    /// <summary>Groups the writes made until the returned handle is disposed into one atomic commit. Nested batches join the outer one.</summary>
    StoreBatch Batch();

    /// <summary>Every stored key with its typed value.</summary>
    IReadOnlyDictionary<string, PrefValue> Snapshot();

    /// <summary>Replaces the whole content atomically; unlike single writes, throws when that cannot be done.</summary>
    void ReplaceAll(IReadOnlyDictionary<string, PrefValue> values);

    /// <summary>Why the latest changes are not on disk, or null when every change is stored.</summary>
    SaveProblem? WriteProblem { get; }

    /// <summary>Raised with the new <see cref="WriteProblem"/> when it changes, from the thread that wrote or retried.</summary>
    event Action<SaveProblem?>? WriteProblemChanged;
}
