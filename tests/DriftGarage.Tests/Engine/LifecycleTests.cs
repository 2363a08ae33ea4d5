/*
 * Fixes the engine's contract for object lifetime: the order of callbacks, when activation and
 * destruction take effect, what a scene load keeps or removes, and how lookups, prefabs and clones
 * behave. Scenes are registered as builder callbacks, then loaded through the runner or
 * SceneManager while the runner steps frames. Recorder components write "label:callback" entries
 * into a shared journal, which the tests compare as an exact sequence. Probe instead runs
 * delegates supplied by a test, for cases that must act or look something up inside a callback.
 */
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Engine;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    /// <summary>
    /// Shared by all recorders of one test, so its order shows how callbacks of different objects
    /// interleave. xUnit's new instance per test starts it empty.
    /// </summary>
    private readonly List<string> _journal = new();

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void SceneLoadWakesEveryObjectThenNotifiesThenStartsBeforeUpdate()
    {
        _runner.Scenes.Add("one", () =>
        {
            new GameObject("a").AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = "a"; });
            new GameObject("b").AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = "b"; });
        });

        _runner.LoadScene("one");
        _runner.Step();

        // Awake and OnEnable run as a pair for each object, while the later phases finish for both
        // objects before the next phase begins. A load handler can therefore count on the scene's
        // other objects being awake, and an Update on their having started.
        Assert.Equal(
            [
                "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable",
                "a:Loaded one", "b:Loaded one",
                "a:Start", "b:Start", "a:Update", "b:Update",
            ],
            _journal);
    }

    [Fact]
    public void ConfiguredFieldsAreSetBeforeAwake()
    {
        string? seen = null;
        var go = new GameObject("x");
        // The callback given to AddComponent fills the fields first. Were Awake to run earlier,
        // OnAwake would still be null and nothing would be seen.
        go.AddComponent<Probe>(p => { p.Value = "configured"; p.OnAwake = () => seen = p.Value; });
        Assert.Equal("configured", seen);
    }

    [Fact]
    public void InactiveObjectsWakeOnFirstActivationAndDisableWithTheirParent()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        // The child's own flag stays on; only the parent holds it back, so the recorder added next
        // must stay silent.
        parent.SetActive(false);
        child.AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = "c"; });
        _runner.Step();
        Assert.Empty(_journal);

        parent.SetActive(true);
        _runner.Step();
        Assert.Equal(["c:Awake", "c:OnEnable", "c:Start", "c:Update"], _journal);

        _journal.Clear();
        parent.SetActive(false);
        // Checked without a step: OnDisable arrives during SetActive itself, not at the next
        // frame.
        Assert.Equal(["c:OnDisable"], _journal);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and ignores the parent, while ActiveInHierarchy
        // takes the parent into account. Find goes by the latter.
        Assert.True(child.ActiveSelf);
        Assert.Null(GameObject.Find("child"));
    }

    [Fact]
    public void DisabledBehaviourSkipsUpdateAndStartsWhenFirstEnabled()
    {
        var recorder = new GameObject("x").AddComponent<Recorder>(r =>
        {
            r.Journal = _journal;
            r.Label = "x";
            // Disabling the component does not hold back Awake, because its object is active.
            // OnEnable, Start and Update wait until it is enabled.
            r.Enabled = false;
        });
        _runner.Step(3);
        Assert.Equal(["x:Awake"], _journal);

        recorder.Enabled = true;
        _runner.Step();
        Assert.Equal(["x:Awake", "x:OnEnable", "x:Start", "x:Update"], _journal);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndCanBeDelayed()
    {
        var now = new GameObject("now");
        now.AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = "now"; });
        var later = new GameObject("later");
        later.AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = "later"; });
        _runner.Step();

        EngineObject.Destroy(now);
        // The delay counts in game time, so one frame is not enough to remove this object but
        // advancing by 0.5 s is.
        EngineObject.Destroy(later, 0.5f);
        Assert.False(now.IsDestroyed); // still there until the frame ends
        Assert.NotNull(GameObject.Find("now"));
        _runner.Step();
        // Compared with == because the variable still holds a reference: the engine's operator
        // makes a destroyed object equal to null, which Assert.Null would not see.
        Assert.True(now == null);
        Assert.Null(GameObject.Find("now"));
        Assert.False(later.IsDestroyed);

        _runner.Advance(0.5f);
        Assert.True(later.IsDestroyed);
        Assert.Contains("now:OnDestroy", _journal);
        Assert.Contains("later:OnDestroy", _journal);
        Assert.True(_journal.IndexOf("now:OnDisable") < _journal.IndexOf("now:OnDestroy"));
    }

    [Fact]
    public void SurvivingObjectsKeepTheirComponentsAcrossALoadWhileTheOthersAreDestroyed()
    {
        _runner.Scenes.Add("first", () =>
        {
            var holder = new GameObject("PlaceForCar");
            holder.AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = "holder"; });
            // The car is not marked itself; it survives the load as a child of the marked holder.
            new GameObject("car").Transform.SetParent(holder.Transform);
            EngineObject.DontDestroyOnLoad(holder);
            new GameObject("prop").AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = "prop"; });
        });
        _runner.Scenes.Add("second", () => new GameObject("ground"));
        _runner.LoadScene("first");
        _runner.Step();
        var holder = GameObject.Find("PlaceForCar")!;
        var recorder = holder.GetComponent<Recorder>();
        // Drops the entries of the first load, so the final comparison covers the second one only.
        _journal.Clear();

        SceneManager.LoadScene("second");
        Assert.Equal("first", SceneManager.GetActiveScene().Name); // loads at the end of the frame
        _runner.Step();

        Assert.Equal("second", SceneManager.GetActiveScene().Name);
        Assert.Same(holder, GameObject.Find("PlaceForCar"));
        Assert.Same(recorder, holder.GetComponent<Recorder>());
        Assert.NotNull(GameObject.Find("car"));
        Assert.NotNull(GameObject.Find("ground"));
        Assert.Null(GameObject.Find("prop"));
        // The old scene's objects are torn down before the load is announced. The holder gets the
        // announcement but no second Awake or OnEnable, so a survivor must do any per-scene setup
        // in OnSceneLoaded.
        Assert.Equal(["prop:OnDisable", "prop:OnDestroy", "holder:Loaded second"], _journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASurvivorThatRemovesItselfAfterALoadIsGoneBeforeTheNewSceneStarts(bool asynchronous)
    {
        // The garage's way: the holder that came back from a map removes itself once the garage,
        // which brings its own holder, has loaded.
        GameObject? foundAtStart = null;
        GameObject? foundAtFirstUpdate = null;
        _runner.Scenes.Add("map", () => { });
        _runner.Scenes.Add("garage", () =>
        {
            // Shares its name with the survivor, so for a moment two holders exist and a lookup by
            // name could return the old one.
            new GameObject("PlaceForCar");
            new GameObject("tuning").AddComponent<Probe>(p =>
            {
                p.OnStart = () => foundAtStart = GameObject.Find("PlaceForCar");
                // Keeps the first object found; later updates do not replace it.
                p.OnUpdate = () => foundAtFirstUpdate ??= GameObject.Find("PlaceForCar");
            });
        });
        _runner.LoadScene("map");
        var survivor = new GameObject("PlaceForCar");
        EngineObject.DontDestroyOnLoad(survivor);
        survivor.AddComponent<Probe>(p => p.OnLoaded = scene =>
        {
            if (scene.Name == "garage")
            {
                // Destroying from inside the load callback must take effect before the new scene's
                // first Start, or the tuning object could pick up a holder about to vanish.
                EngineObject.Destroy(p.GameObject);
            }
        });
        _runner.Step();

        if (asynchronous)
        {
            SceneManager.LoadSceneAsync("garage");
        }
        else
        {
            SceneManager.LoadScene("garage");
        }

        // Up to a second is allowed because the asynchronous load may take several frames; the
        // same wait serves both cases.
        Assert.True(_runner.RunUntil(() => SceneManager.GetActiveScene().Name == "garage", 1f));
        Assert.True(survivor == null, "removed before the garage's first frame");
        _runner.Step();

        Assert.NotNull(foundAtStart);
        // Start must find the holder the garage built, and the first Update must then find that
        // same one.
        Assert.NotSame(survivor, foundAtStart);
        Assert.Same(foundAtStart, foundAtFirstUpdate);
        Assert.Single(GameEngine.Current.AllObjects, o => o.Name == "PlaceForCar");
    }

    [Fact]
    public void AsyncLoadReportsProgressAndActivatesWhenItsStepsAreDone()
    {
        _runner.Scenes.Add("old", () => new GameObject("old-thing"));
        _runner.Scenes.Add("big", BuildBig);
        _runner.LoadScene("old");
        var operation = SceneManager.LoadSceneAsync("big")!;
        var progress = new List<float>();
        while (!operation.IsDone)
        {
            // Each step moves the builder on by one yield, and progress is read after it. Three
            // yields give 0.25, 0.5 and 0.75; the fourth step finishes the load and gives 1.
            _runner.Step();
            progress.Add(operation.Progress);
            if (!operation.IsDone)
            {
                // While it builds, the old scene runs on and the new objects stay hidden.
                Assert.NotNull(GameObject.Find("old-thing"));
                Assert.Null(GameObject.Find("part"));
            }
        }

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], progress);
        // The three parts appear together on activation, in the same step that removes the old
        // scene's object.
        Assert.Equal(3, GameObject.FindObjectsOfType<Recorder>().Length);
        Assert.Null(GameObject.Find("old-thing"));
        Assert.Equal("big", SceneManager.GetActiveScene().Name);

        // A builder that yields spreads its work over frames: each value returned ends one step
        // and becomes the reported progress.
        IEnumerable<float> BuildBig()
        {
            for (var i = 1; i <= 3; i++)
            {
                new GameObject("part").AddComponent<Recorder>(r => r.Journal = _journal);
                yield return i / 4f;
            }
        }
    }

    [Fact]
    public void UnknownSceneIsLoggedAndIgnored()
    {
        using var log = Log.Capture();
        // An unregistered name gives null and a log entry, not an exception, so callers have to
        // check the result.
        Assert.Null(SceneManager.LoadScene("nowhere"));
        _runner.Step();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("nowhere"));
    }

    [Fact]
    public void PrefabInstancesAndClonesAreNamedWithCloneAndCopyTheirComponents()
    {
        var prefab = new Prefab("Car", root =>
        {
            var wheel = new GameObject("Wheel");
            wheel.Transform.SetParent(root.Transform, worldPositionStays: false);
            // Points at a child of the same instance, which makes it possible to check whether
            // copies keep references inside themselves.
            root.AddComponent<Probe>(p => p.Target = wheel);
        });

        var a = prefab.Instantiate();
        var b = prefab.Instantiate();
        Assert.Equal("Car(Clone)", a.Name);
        Assert.NotSame(a, b);
        // Each instance gets its own wheel, and the target must be that one.
        Assert.Same(a.Transform.GetChild(0).GameObject, a.GetComponent<Probe>()!.Target);

        var copy = GameObject.Instantiate(a);
        // The suffix is added to whatever name the source has, so cloning a clone repeats it. Code
        // that looks such objects up by name has to allow for this.
        Assert.Equal("Car(Clone)(Clone)", copy.Name);
        var probe = copy.GetComponent<Probe>()!;
        Assert.NotSame(a.GetComponent<Probe>(), probe);
        Assert.Same(copy.Transform.GetChild(0).GameObject, probe.Target); // references into the copy follow it
        Assert.True(probe.WasAwoken);
    }

    [Fact]
    public void LookupsFindActiveObjectsByNameTagAndTypeInCreationOrder()
    {
        var first = new GameObject("twin") { Tag = "Player" };
        var second = new GameObject("twin") { Tag = "Player" };
        first.AddComponent<Probe>();
        second.AddComponent<Probe>();
        // When names or tags tie, the object created first wins.
        Assert.Same(first, GameObject.Find("twin"));
        Assert.Same(first, GameObject.FindWithTag("Player"));
        Assert.Equal([first, second], GameObject.FindGameObjectsWithTag("Player"));
        first.SetActive(false);
        // Deactivating the first twin hands the name to the second. Type lookups skip the inactive
        // one too, unless asked to include it.
        Assert.Same(second, GameObject.Find("twin"));
        Assert.Single(GameObject.FindObjectsOfType<Probe>());
        Assert.Equal(2, GameObject.FindObjectsOfType<Probe>(includeInactive: true).Length);
    }

    [Fact]
    public void FailingCallbackIsLoggedAndTheFrameGoesOn()
    {
        using var log = Log.Capture();
        // Created before the recorder and throwing in every frame, so an exception that escaped
        // would cost the recorder its updates.
        new GameObject("bad").AddComponent<Probe>(p => p.OnUpdate = () => throw new FormatException("boom"));
        var good = new GameObject("good").AddComponent<Recorder>(r => r.Journal = _journal);
        _runner.Step(2);
        // Two steps, two updates: neither the first failure nor the second cut the frame short.
        Assert.Equal(2, good.Updates);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    /// <summary>
    /// Turns callbacks into delegates, so a test can put its code inside a lifecycle phase without
    /// a class of its own. Delegates left unset are skipped.
    /// </summary>
    internal sealed class Probe : Behaviour
    {
        public string Value = "";
        public GameObject? Target;
        public Action? OnAwake;
        public Action? OnUpdate;
        public Action? OnStart;
        public Action<Scene>? OnLoaded;

        public bool WasAwoken { get; private set; }

        protected internal override void Awake()
        {
            // Set before the delegate runs, so it already reads true inside OnAwake and stays true
            // if the delegate throws.
            WasAwoken = true;
            OnAwake?.Invoke();
        }

        protected internal override void Update() => OnUpdate?.Invoke();

        protected internal override void Start() => OnStart?.Invoke();

        protected internal override void OnSceneLoaded(Scene scene) => OnLoaded?.Invoke(scene);
    }
}
