/*
 * Checks what an AudioSource does when Play is called while its clip is still a pending task. Each
 * test hands over the task as ClipToCome, calls Play, then completes or fails the task and runs
 * frames so that the world can pick up the outcome. Rig supplies a headless world whose single
 * scene holds the source.
 */
using Galaksi.Engine;
using Galaksi.Tests.Storage;

namespace Galaksi.Tests.Audio;

/// <summary>A source whose clip is still being made when the game asks for it (the music comes after the first frame).</summary>
public class LateClipTests
{
    private sealed class Rig : IDisposable
    {
        private readonly TestFolder _dir = new();
        private readonly SqlitePreferenceStore _store;
        public readonly DebugLog Log = new();
        public readonly World World;
        public readonly AudioSource Source;

        public Rig(AudioSource source)
        {
            _store = SqlitePreferenceStore.Open(_dir.Path);
            // The silent backend and unthreaded loading keep sound devices and thread timing out
            // of the result.
            World = new World(_store, Log, new SilentAudioBackend()) { DataDir = _dir.Path, Headless = true, ThreadedLoading = false };
            World.Scenes.Register(new SceneDefinition { Name = "sound", Build = (_, s, _) => s.CreateNode("music").AddComponent(source) });
            World.Scenes.Open("sound");
            Source = source;
            Frames(1);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) World.Frame(TimeState.FixedStep, TimeState.FixedStep);
        }

        /// <summary>
        /// The order matters: the world uses the store, and the store was opened in the folder, so
        /// the folder goes last.
        /// </summary>
        public void Dispose()
        {
            World.Dispose();
            _store.Dispose();
            _dir.Dispose();
        }
    }

    private static AudioClipData Clip(bool loop) => new() { Name = "late", SampleRate = 1000, Samples = new short[500], Loop = loop };

    [Theory]
    [InlineData(true, false, true)]
    // Stopped meanwhile (the meteor run began), it stays silent.
    [InlineData(true, true, false)]
    // A one-shot heard half a second late would be wrong: it is dropped.
    [InlineData(false, false, false)]
    public void ASourceAskedToPlayBeforeItsClipIsMadeStartsWhenTheClipArrivesIfItLoopsAndWasNotStopped(bool loop, bool stopped, bool plays)
    {
        var made = new TaskCompletionSource<AudioClipData>();
        using var rig = new Rig(new AudioSource { Loop = loop, Channel = AudioChannel.Music, ClipToCome = made.Task });
        rig.Source.Play();
        if (stopped) rig.Source.Stop();
        // With the task still pending, frames alone must not start the source.
        rig.Frames(3);
        Assert.False(rig.Source.IsPlaying);

        var clip = Clip(loop);
        made.SetResult(clip);
        rig.Frames(1);
        Assert.Same(clip, rig.Source.Clip);
        Assert.Equal(plays, rig.Source.IsPlaying);
        // Arriving is not a second cue.
        Assert.Equal(1, rig.Source.PlayCount);
        // Once the clip is there, a fresh Play works in each case, also after a Stop or a dropped
        // one-shot.
        rig.Source.Play();
        Assert.True(rig.Source.IsPlaying);
    }

    [Fact]
    public void AClipThatCouldNotBeMadeLeavesItsSourceSilentAndTheLogSaysWhy()
    {
        var made = new TaskCompletionSource<AudioClipData>();
        using var rig = new Rig(new AudioSource { Loop = true, ClipToCome = made.Task });
        rig.Source.Play();
        made.SetException(new InvalidOperationException("out of memory for the buses"));
        rig.Frames(2);
        // The second Play checks that a failed clip stays silent and that the failure is logged
        // once, not per attempt.
        rig.Source.Play();
        Assert.False(rig.Source.IsPlaying);
        Assert.Null(rig.Source.Clip);
        Assert.Single(rig.Log.Recent, l => l.Contains("out of memory for the buses", StringComparison.Ordinal));
    }
}
