/*
 * Checks when timed routines resume by driving a bare world one fixed step at a time. Each test
 * builds a Rig, which opens a single small scene on a temporary store and runs one frame before
 * any routine is started. The routines append to a local log or counter, and the test steps frames
 * and compares the result, so both the frame and the order of the entries are part of the
 * expectation. PendingCount then shows that finished and ownerless routines have left the table.
 */
using Galaksi.Engine;
using Galaksi.Tests.Storage;

namespace Galaksi.Tests;

/// <summary>Timed routines on a bare world: resume order, the frame they start in, a growing table, owners that go.</summary>
public class RoutineTests
{
    private sealed class Owner : Component { }

    /// <summary>Starts <see cref="Starts"/> from its Update or its FixedUpdate once armed, then disarms.</summary>
    private sealed class Starter : Component
    {
        public bool FromFixedStep;
        public Action<Starter>? Starts;

        protected internal override void Update() { if (!FromFixedStep) Fire(); }
        protected internal override void FixedUpdate() { if (FromFixedStep) Fire(); }

        /// <summary>
        /// The field is cleared before the call, so the callback goes off once however many updates
        /// follow, and a callback that sets Starts again keeps its new value.
        /// </summary>
        private void Fire()
        {
            var starts = Starts;
            Starts = null;
            starts?.Invoke(this);
        }
    }

    private sealed class Rig : IDisposable
    {
        private readonly TestFolder _dir = new();
        private readonly SqlitePreferenceStore _store;
        public readonly World World;
        public readonly Owner A, B;
        public readonly Starter Starter;

        public Rig()
        {
            _store = SqlitePreferenceStore.Open(_dir.Path);
            World = new World(_store, new DebugLog(), new SilentAudioBackend()) { DataDir = _dir.Path, Headless = true, ThreadedLoading = false };
            Owner? a = null, b = null;
            Starter? starter = null;
            // The build callback hands its components out through locals, so the scene has to be
            // opened before A, B and Starter can be assigned.
            World.Scenes.Register(new SceneDefinition
            {
                Name = "routines",
                Build = (_, s, _) =>
                {
                    a = s.CreateNode("a").AddComponent<Owner>();
                    b = s.CreateNode("b").AddComponent<Owner>();
                    starter = s.CreateNode("starter").AddComponent<Starter>();
                },
            });
            World.Scenes.Open("routines");
            A = a!;
            B = b!;
            Starter = starter!;
            Frames(1);
        }

        public Routines Routines => World.Routines;

        /// <summary>
        /// Each frame advances the world by exactly one fixed step, so a wait in seconds becomes
        /// the same whole number of frames on a fast or a slow machine.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                World.Input.BeginFrame();
                World.Frame(TimeState.FixedStep, TimeState.FixedStep);
            }
        }

        /// <summary>
        /// Reverse order of creation: the world works on the store, and the store's database lies
        /// in the folder.
        /// </summary>
        public void Dispose()
        {
            World.Dispose();
            _store.Dispose();
            _dir.Dispose();
        }
    }

    [Fact]
    public void DueRoutinesResumeInTheOrderTheyWereStartedAndNeverInTheFrameThatStartedThem()
    {
        using var rig = new Rig();
        var r = rig.Routines;
        var a = rig.A;
        var log = new List<string>();
        bool gate = false;
        IEnumerator<Wait?> Gated() { yield return Wait.UntilTrue(() => gate); log.Add("gated"); }
        IEnumerator<Wait?> Timed() { yield return Wait.For(0.03f); log.Add("timed"); yield return null; log.Add("timed, a frame on"); }

        // Timers, a condition and iterators of two owners, interleaved; all come due in the same frame.
        r.After(a, 0.03f, () => log.Add("t1"));
        a.StartRoutine(Gated());
        r.After(rig.B, 0.03f, () => log.Add("t2"));
        a.StartRoutine(Timed());
        r.After(a, 0.03f, () =>
        {
            log.Add("t3");
            r.After(a, 0f, () => log.Add("started while running"));
            r.NextFrame(a, () => log.Add("next frame, started while running"));
        });

        // One step is shorter than 0.03 s and two are not, so the timers come due in the second
        // frame. The gate opens between the two frames, which makes the condition true in that
        // same frame.
        rig.Frames(1);
        Assert.Empty(log);
        gate = true;
        rig.Frames(1);
        Assert.Equal(new[] { "t1", "gated", "t2", "timed", "t3" }, log);
        // Timed has kept its place since it was started, so its second half comes before the two
        // routines that t3 added behind it.
        rig.Frames(1);
        Assert.Equal(new[] { "t1", "gated", "t2", "timed", "t3", "timed, a frame on", "started while running", "next frame, started while running" }, log);
        Assert.Equal(0, r.PendingCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RoutinesStartedFromAComponentNeverResumeInTheFrameThatStartedThem(bool fromFixedStep)
    {
        using var rig = new Rig();
        var log = new List<string>();
        IEnumerator<Wait?> OneFrame() { yield return null; log.Add("yield null"); }
        IEnumerator<Wait?> NoTime() { yield return Wait.For(0f); log.Add("wait 0"); }
        IEnumerator<Wait?> Already() { yield return Wait.UntilTrue(() => true); log.Add("until true"); }

        // Every kind of routine, each already due by its own wait, started from inside the frame's components.
        rig.Starter.FromFixedStep = fromFixedStep;
        rig.Starter.Starts = c =>
        {
            c.After(0f, () => log.Add("after 0"));
            c.NextFrame(() => log.Add("next frame"));
            c.StartRoutine(OneFrame());
            c.StartRoutine(NoTime());
            c.StartRoutine(Already());
        };

        // Every wait here is already over, so the empty log shows that the starting frame itself
        // is left out, whether the start came from Update or from the fixed step.
        rig.Frames(1);
        Assert.Empty(log);
        rig.Frames(1);
        Assert.Equal(new[] { "after 0", "next frame", "yield null", "wait 0", "until true" }, log);
    }

    [Fact]
    public void RoutinesStartedInBulkDuringAPassAreNeitherLostNorRunTwice()
    {
        using var rig = new Rig();
        var r = rig.Routines;
        var a = rig.A;
        var log = new List<string>();
        int ran = 0, checks = 0;
        void StartMany() { for (int i = 0; i < 300; i++) r.After(a, 0f, () => ran++); }
        IEnumerator<Wait?> Gate()
        {
            // Its first look starts more routines again; it stays for a second look.
            yield return Wait.UntilTrue(() =>
            {
                if (checks++ == 0) StartMany();
                return checks > 1;
            });
            log.Add("gate");
        }

        // Each bulk start outgrows the table while the pass is in the middle of it.
        r.NextFrame(a, () => { log.Add("first"); StartMany(); });
        a.StartRoutine(Gate());
        r.After(rig.B, 0.5f, () => log.Add("after"));

        rig.Frames(1);
        Assert.Equal(new[] { "first" }, log);
        // 300 started by "first", 300 by the gate's first look, the gate itself and the
        // half-second timer make 602.
        Assert.Equal(602, r.PendingCount);
        rig.Frames(1);
        Assert.Equal(new[] { "first", "gate" }, log);
        // The gate's second look raises checks to 2 and ends it, the 600 short routines have run,
        // and the half-second timer is what remains.
        Assert.Equal((600, 2, 1), (ran, checks, r.PendingCount));
        rig.Frames(30);
        Assert.Equal(new[] { "first", "gate", "after" }, log);
        Assert.Equal((600, 0), (ran, r.PendingCount));
    }

    [Fact]
    public void RoutinesOfADestroyedOwnerNeverRun()
    {
        using var rig = new Rig();
        var r = rig.Routines;
        int aRan = 0, bRan = 0;
        // It never ends by itself, so PendingCount can reach zero only if destroying the owner
        // removes it.
        IEnumerator<Wait?> Ticking() { while (true) { yield return Wait.For(0.05f); aRan++; } }

        r.After(rig.A, 0.05f, () => aRan++);
        rig.A.StartRoutine(Ticking());
        r.After(rig.B, 0.05f, () => bRan++);
        rig.World.Destroy(rig.A.Node);

        rig.Frames(10);
        Assert.Equal(0, aRan);
        // B's timer went off in the same frames, so A's silence comes from the destruction and not
        // from too little time.
        Assert.Equal(1, bRan);
        Assert.Equal(0, r.CountOwnedBy(rig.A));
        Assert.Equal(0, r.PendingCount);
    }
}
