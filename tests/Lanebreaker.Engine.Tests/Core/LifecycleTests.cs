/*
 * Tests the order in which a scene runs behaviour hooks, and the services around them: messages,
 * cloning, templates, delayed destruction, lookup and the seeded random source. Recorder writes
 * one "label.hook" line per hook into a Journal that several recorders can share, so the line
 * order shows the order across objects. Each test builds its own Scene and compares the journal or
 * the objects' state, in most cases after moving time on with Step(Frame). Journal and label are
 * set after AddBehaviour, so a test that must see Awake and OnEnable adds its objects inside
 * scene.Building().
 */
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.Core;

public class LifecycleTests
{
    const float Frame = 1f / 45f;

    sealed class Journal { public readonly List<string> Lines = new(); }

    class Recorder : Behaviour
    {
        /// <summary>
        /// Starts as a journal of its own because hooks can run inside AddBehaviour, before Add
        /// assigns the shared one. Lines written that early stay out of the shared journal.
        /// </summary>
        public Journal Journal = new();
        public string Label = "";
        public int Order;
        /// <summary>
        /// Reads the field on each call, so an Order set after AddBehaviour counts as long as the
        /// scene asks later.
        /// </summary>
        public override int StartOrder => Order;
        protected internal override void Awake() => Journal.Lines.Add(Label + ".Awake");
        protected internal override void OnEnable() => Journal.Lines.Add(Label + ".OnEnable");
        protected internal override void Start() => Journal.Lines.Add(Label + ".Start");
        protected internal override void Update() => Journal.Lines.Add(Label + ".Update");
        protected internal override void OnDisable() => Journal.Lines.Add(Label + ".OnDisable");
        protected internal override void OnDestroy() => Journal.Lines.Add(Label + ".OnDestroy");
    }

    sealed class Derived : Recorder
    {
        protected internal override void Update()
        {
            base.Update();
            Journal.Lines.Add(Label + ".DerivedUpdate");
        }
    }

    static Recorder Add(Scene scene, string name, Journal journal, int order = 0)
    {
        var r = scene.CreateObject(name).AddBehaviour<Recorder>();
        r.Journal = journal; r.Label = name; r.Order = order;
        return r;
    }

    [Fact]
    public void Hooks_run_in_lifecycle_order_with_creation_deferred_to_the_end_of_a_build()
    {
        var scene = new Scene();
        var journal = new Journal();
        Recorder r;
        using (scene.Building())
        {
            r = Add(scene, "A", journal);
            Assert.Empty(journal.Lines); // fields set after AddBehaviour are in place before Awake
        }
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, journal.Lines);
        scene.Step(Frame);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update" }, journal.Lines);
        // Deactivating already logs OnDisable, so the destruction that follows must add OnDestroy
        // alone and not a second OnDisable.
        r.Object.SetActive(false);
        scene.Destroy(r.Object);
        scene.Step(Frame);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.OnDisable", "A.OnDestroy" }, journal.Lines);
        Assert.True(r.Object.IsDestroyed);
    }

    [Fact]
    public void Start_hooks_of_one_frame_run_by_start_order()
    {
        var scene = new Scene();
        var journal = new Journal();
        using (scene.Building())
        {
            // Missions and Audio tie at 0 and keep the order in which they were added, while Flow
            // at -100 goes ahead of both although it was added second.
            Add(scene, "Missions", journal, 0);
            Add(scene, "Flow", journal, -100);
            Add(scene, "Audio", journal, 0);
        }
        scene.Step(Frame);
        Assert.Equal(new[] { "Flow.Start", "Missions.Start", "Audio.Start" }, journal.Lines.Where(l => l.EndsWith(".Start")));
    }

    [Fact]
    public void A_derived_hook_runs_its_base_first()
    {
        var scene = new Scene();
        var journal = new Journal();
        // Added outside a build, so Awake and OnEnable run before the journal is assigned. The
        // filter on "Update" below needs only lines written during the step.
        var d = scene.CreateObject("D").AddBehaviour<Derived>();
        d.Journal = journal; d.Label = "D";
        scene.Step(Frame);
        var updates = journal.Lines.Where(l => l.Contains("Update")).ToArray();
        Assert.Equal(new[] { "D.Update", "D.DerivedUpdate" }, updates);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_disabled_behaviours_skip_updates()
    {
        var scene = new Scene();
        var journal = new Journal();
        Recorder r;
        using (scene.Building())
        {
            r = Add(scene, "Late", journal);
            // Switched off before the build ends, so closing the block must run neither Awake nor
            // OnEnable.
            r.Object.SetActive(false);
        }
        scene.Step(Frame);
        Assert.Empty(journal.Lines);
        r.Object.SetActive(true);
        scene.Step(Frame);
        Assert.Equal(new[] { "Late.Awake", "Late.OnEnable", "Late.Start", "Late.Update" }, journal.Lines);
        r.Enabled = false;
        scene.Step(Frame);
        // OnDisable is still the last line after a full step, which shows that the disabled
        // behaviour got no Update.
        Assert.Equal("Late.OnDisable", journal.Lines[^1]);
    }

    sealed class Thrower : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Counts before it throws, so Calls includes the calls that fail.
        /// </summary>
        protected internal override void Update() { Calls++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void An_exception_in_a_hook_is_recorded_and_the_loop_goes_on()
    {
        var scene = new Scene();
        var t = scene.CreateObject("T").AddBehaviour<Thrower>();
        var journal = new Journal();
        Add(scene, "After", journal);
        scene.Step(Frame);
        scene.Step(Frame);
        // Two calls in two steps: a behaviour that throws stays in the loop and is called again.
        // The "After" object, added later, still gets its Update in both frames.
        Assert.Equal(2, t.Calls);
        Assert.Equal(2, scene.ExceptionCount);
        Assert.Contains("boom", scene.Exceptions[0]);
        Assert.Equal(2, journal.Lines.Count(l => l == "After.Update"));
    }

    sealed class Listener : Behaviour
    {
        public readonly List<object?> Got = new();
        /// <summary>
        /// The handler exists only once Awake has run. The lambda captures this instance's Got, so
        /// a clone whose handler still pointed at the original would fill the wrong list.
        /// </summary>
        protected internal override void Awake() => OnMessage("HitEnemy", arg => Got.Add(arg));
    }

    [Fact]
    public void Messages_reach_every_handler_on_the_object_and_none_is_no_error()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("Enemy");
        var a = obj.AddBehaviour<Listener>();
        var b = obj.AddBehaviour<Listener>();
        // Both listeners were added outside a build, so Awake has registered their handlers
        // already and no step is needed.
        obj.SendMessage("HitEnemy", 2);
        obj.SendMessage("Nobody", null);
        Assert.Equal(new object?[] { 2 }, a.Got);
        Assert.Equal(new object?[] { 2 }, b.Got);
        Assert.Equal(0, scene.ExceptionCount);
    }

    sealed class Holder : Behaviour
    {
        /// <summary>
        /// One direct reference and one list of references into the object's own subtree, so that
        /// cloning has to redirect both kinds.
        /// </summary>
        public SceneObject? Child;
        public List<Listener> Listeners = new();
    }

    [Fact]
    public void A_copy_points_into_itself_and_gets_its_own_handlers()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Enemy");
        var holder = root.AddBehaviour<Holder>();
        var child = scene.CreateObject("Body", root);
        holder.Child = child;
        holder.Listeners.Add(child.AddBehaviour<Listener>());
        root.Transform.LocalPosition = new System.Numerics.Vector3(3, 1, 0);

        var copy = scene.Clone(root);
        var copyHolder = copy.GetBehaviour<Holder>()!;
        Assert.NotSame(root, copy);
        Assert.Same(copy.Children[0], copyHolder.Child);
        Assert.Same(copy.Children[0].GetBehaviour<Listener>(), copyHolder.Listeners[0]);
        Assert.NotSame(holder.Listeners, copyHolder.Listeners);
        Assert.Equal(root.Transform.Position, copy.Transform.Position);

        // Sent to the copy's child alone. A shared handler or a shared Got list would make "copy"
        // appear in the original's list as well.
        copy.Children[0].SendMessage("HitEnemy", "copy");
        Assert.Empty(holder.Listeners[0].Got);
        Assert.Equal(new object?[] { "copy" }, copyHolder.Listeners[0].Got);
    }

    [Fact]
    public void Templates_build_complete_objects_and_delayed_destruction_waits_game_time()
    {
        var scene = new Scene();
        scene.Templates.Register("Effects/Spark", o => o.AddBehaviour<Listener>());
        var spark = scene.Instantiate("Effects/Spark");
        // The object is named after the last segment of its template path.
        Assert.Equal("Spark", spark.Name);
        Assert.NotNull(spark.GetBehaviour<Listener>());
        Assert.Throws<KeyNotFoundException>(() => scene.Instantiate("Effects/None"));

        scene.Destroy(spark, 0.5f);
        // At 45 steps a second, 0.5 s is 22.5 frames. After 22 steps 0.489 s have passed and the
        // object is alive; the 23rd step reaches 0.511 s and destroys it.
        for (int i = 0; i < 22; i++) scene.Step(Frame);
        Assert.False(spark.IsDestroyed);
        scene.Step(Frame);
        Assert.True(spark.IsDestroyed);
    }

    [Fact]
    public void Find_walks_active_objects_and_children_by_path()
    {
        var scene = new Scene();
        var ui = scene.CreateObject("UI");
        var menu = scene.CreateObject("MainMenu", ui);
        scene.CreateObject("Start", menu);
        // Find reaches a nested object by its bare name, whereas FindChild follows a
        // slash-separated path that starts below the object it is called on.
        Assert.Same(menu, scene.Find("MainMenu"));
        Assert.NotNull(ui.FindChild("MainMenu/Start"));
        menu.SetActive(false);
        Assert.Null(scene.Find("MainMenu"));
    }

    [Fact]
    public void The_random_source_replays_from_its_seed()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
        var c = new RandomSource(7);
        var counts = new int[3];
        // The result indexes an array of three, so a Range that returned its upper bound would
        // throw here. An even spread is 1000 per slot and the limits allow 150 either way; the
        // fixed seed keeps the outcome the same from run to run.
        for (int i = 0; i < 3000; i++) counts[c.Range(0, 3)]++;
        Assert.All(counts, n => Assert.InRange(n, 850, 1150));
        for (int i = 0; i < 1000; i++) Assert.InRange(c.Value, 0f, 0.9999999f);
    }
}
