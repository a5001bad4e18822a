/*
 * Checks when the world calls a component's callbacks, and how activation, destruction, faults and
 * lookups behave. Small private components record or provoke the callbacks; a test sets up objects
 * in a TestWorld, advances it with Step and compares the recorded calls. Awake, OnEnable and
 * OnDisable arrive during the call that causes them, whereas Start, Update and the destruction
 * asked for by Destroy wait for a step. Many assertions therefore depend on standing exactly
 * before or after a Step.
 */
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// Logs each callback in the order it arrives, so one list comparison checks order, repeats and
    /// omissions together.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> calls = new();
        public string label = "";
        protected override void Awake() => calls.Add(label + "Awake");
        protected override void OnEnable() => calls.Add(label + "OnEnable");
        protected override void Start() => calls.Add(label + "Start");
        protected internal override void Update() => calls.Add(label + "Update");
        protected override void OnDisable() => calls.Add(label + "OnDisable");
        protected override void OnDestroy() => calls.Add(label + "OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_order_from_creation_to_destruction()
    {
        var t = new TestWorld();
        var o = t.World.CreateObject("o");
        var r = o.AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], r.calls);

        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], r.calls);

        // The step while inactive adds nothing, and coming back gives OnEnable and Update but no
        // second Start.
        o.SetActive(false);
        t.Step();
        o.SetActive(true);
        t.Step();
        o.Destroy();
        Assert.False(o.IsDestroyed); // destruction waits for the end of the frame
        t.Step();
        Assert.True(o.IsDestroyed);
        // The second of the two neighbouring updates belongs to the step after Destroy: the object
        // still gets that frame's update before OnDisable and OnDestroy.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update", "Update", "OnDisable", "OnDestroy"], r.calls);
    }

    [Fact]
    public void Component_on_an_inactive_object_wakes_only_when_the_object_is_activated()
    {
        var t = new TestWorld();
        var parent = t.World.CreateObject("parent");
        parent.SetActive(false);
        var child = t.World.CreateObject("child", parent);
        var r = child.AddComponent<Recorder>();
        t.Step();
        Assert.Empty(r.calls);
        // The child's own switch was never touched; it is inactive through its parent alone.
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // No step lies between the activation and this check, so waking happens inside SetActive.
        Assert.Equal(["Awake", "OnEnable"], r.calls);
    }

    [Fact]
    public void Disabling_a_component_stops_updates_but_keeps_the_object_active()
    {
        var t = new TestWorld();
        var r = t.World.CreateObject("o").AddComponent<Recorder>();
        t.Step();
        r.Enabled = false;
        t.Step(3);
        // The three steps while disabled leave no trace after OnDisable.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable"], r.calls);
        r.Enabled = true;
        t.Step();
        Assert.Equal("Update", r.calls[^1]);
    }

    [Fact]
    public void Component_added_during_update_starts_on_the_next_frame()
    {
        var t = new TestWorld();
        Recorder? late = null;
        // The new object is made in the middle of the frame's updates. It wakes at once, but must
        // not be started or updated in that same frame.
        var spawner = t.World.CreateObject("s").AddComponent(new Spawner(() => late = t.World.CreateObject("late").AddComponent<Recorder>()));
        t.Step();
        Assert.NotNull(late);
        Assert.Equal(["Awake", "OnEnable"], late!.calls);
        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], late.calls);
        Assert.NotNull(spawner);
    }

    /// <summary>
    /// Runs its action in its first update only. The flag is set before the call, so an action that
    /// throws is not tried again in the next frame.
    /// </summary>
    private sealed class Spawner(Action spawn) : Component
    {
        private bool done;
        protected internal override void Update()
        {
            if (done) return;
            done = true;
            spawn();
        }
    }

    /// <summary>
    /// Has no Update of its own, so the world should not count it among the components it updates.
    /// </summary>
    private sealed class StartOnly : Component
    {
        public int starts;
        protected override void Start() => starts++;
    }

    /// <summary>
    /// Answers WantsUpdate from a field. Want also tells the engine about the change; writing the
    /// field directly does not, and one test relies on that difference.
    /// </summary>
    private sealed class Sometimes : Component
    {
        public bool wanted = true;
        public int updates;
        protected override bool WantsUpdate => wanted;
        protected internal override void Update() => updates++;
        public void Want(bool value)
        {
            wanted = value;
            WantsUpdateChanged();
        }
    }

    [Fact]
    public void Only_components_with_per_frame_work_are_updated_and_they_may_switch_it_off_and_on()
    {
        var t = new TestWorld();
        var o = t.World.CreateObject("o");
        var quiet = o.AddComponent<StartOnly>();
        var busy = o.AddComponent<Sometimes>();
        t.Step();
        Assert.Equal(1, quiet.starts);
        // Both components were started, but only the one with an Update is counted.
        Assert.Equal(1, t.World.ComponentUpdateCount);

        busy.Want(false);
        t.Step(3);
        Assert.Equal(1, busy.updates);
        busy.Want(true);
        busy.Want(true); // asking twice must not update twice a frame
        t.Step(2);
        // One update from the first step and two from the last two; a double registration would
        // give 5.
        Assert.Equal(3, busy.updates);

        // Switched off while its object is inactive, it stays off when the object comes back.
        o.SetActive(false);
        // Written without a notification, so the engine has to ask WantsUpdate again when the
        // object is activated.
        busy.wanted = false;
        o.SetActive(true);
        t.Step();
        Assert.Equal(3, busy.updates);
        // Not wanting updates is different from being disabled: the component still counts as
        // active.
        Assert.True(busy.IsActiveAndEnabled);
    }

    /// <summary>
    /// Runs its action inside OnEnable, which lets a test change the tree while an activation is
    /// under way.
    /// </summary>
    private sealed class OnEnableAction(Action action) : Component
    {
        protected override void OnEnable() => action();
    }

    /// <summary>
    /// The children are made in the order a, b, late, so a's callback runs before the walk gets to
    /// b. The walk must then pass over b, which is now off, and still reach late, even though a
    /// nested walk over other's tree ran in between.
    /// </summary>
    [Fact]
    public void Callbacks_that_switch_other_objects_during_an_activation_leave_every_object_in_its_right_state()
    {
        var t = new TestWorld();
        var root = t.World.CreateObject("root");
        root.SetActive(false);
        var a = t.World.CreateObject("a", root);
        var b = t.World.CreateObject("b", root);
        var rb = b.AddComponent<Recorder>();
        var other = t.World.CreateObject("other");
        other.SetActive(false);
        var deep = t.World.CreateObject("deep", t.World.CreateObject("mid", other)).AddComponent<Recorder>();
        // Everything below root is added while root is off, so no callback has run before the
        // activation under test.
        var late = t.World.CreateObject("late", root).AddComponent<Recorder>();
        // While root's children are walked, a's callback starts a second walk elsewhere and switches b off.
        a.AddComponent(new OnEnableAction(() =>
        {
            other.SetActive(true);
            b.SetActive(false);
        }));

        root.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], deep.calls);
        // b was switched off before its turn, so it does not even get Awake.
        Assert.Empty(rb.calls);
        Assert.Equal(["Awake", "OnEnable"], late.calls);

        root.SetActive(false);
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], late.calls);
        // deep hangs below other, not root, so switching root off leaves it alone.
        Assert.Equal(["Awake", "OnEnable"], deep.calls);
    }

    private sealed class FaultyDestroy : Component
    {
        protected override void OnDestroy() => throw new InvalidOperationException("teardown");
    }

    /// <summary>
    /// SurvivesSceneChange does not protect an object from DestroyAll, and the exception from one
    /// OnDestroy ends up in the log while the remaining objects are still torn down.
    /// </summary>
    [Fact]
    public void Destroying_everything_takes_survivors_too_and_a_faulty_object_does_not_stop_the_rest()
    {
        var t = new TestWorld();
        var survivor = t.World.CreateObject("survivor");
        survivor.SurvivesSceneChange = true;
        var kept = survivor.AddComponent<Recorder>();
        t.World.CreateObject("faulty").AddComponent<FaultyDestroy>();
        var child = t.World.CreateObject("child", t.World.CreateObject("parent")).AddComponent<Recorder>();
        t.Step();

        t.World.DestroyAll();
        // Checked without a step in between: DestroyAll works at once, unlike Destroy.
        Assert.Empty(t.World.RootObjects);
        Assert.Equal(["OnDisable", "OnDestroy"], kept.calls[^2..]);
        Assert.Equal(["OnDisable", "OnDestroy"], child.calls[^2..]);
        Assert.Contains(t.Log.Lines, l => l.Contains("teardown"));
        t.Step(); // the world goes on, empty
    }

    [Fact]
    public void A_fault_in_one_update_does_not_stop_the_others_and_is_logged()
    {
        var t = new TestWorld();
        t.World.CreateObject("bad").AddComponent(new Spawner(() => throw new InvalidOperationException("boom")));
        var good = t.World.CreateObject("good").AddComponent<Recorder>();
        t.Step(2);
        // The faulty component is created first and throws in the first frame; two updates here
        // mean that neither frame was cut short.
        Assert.Equal(2, good.calls.Count(c => c == "Update"));
        Assert.Contains(t.Log.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void Children_keep_their_order_and_are_found_by_path_and_tag()
    {
        var t = new TestWorld();
        var root = t.World.CreateObject("Root");
        var a = t.World.CreateObject("A", root);
        var b = t.World.CreateObject("B", root);
        var deep = t.World.CreateObject("Deep", b);
        deep.Tag = "Piece";
        b.SetAsFirstSibling();

        Assert.Equal([b, a], root.Children);
        // A path given to an object starts below that object, while one given to the world starts
        // with the root's own name.
        Assert.Same(deep, root.Find("B/Deep"));
        Assert.Same(deep, t.World.Find("Root/B/Deep"));
        Assert.Null(root.Find("A/Deep"));
        Assert.Same(deep, t.World.FindWithTag("Piece"));
        b.SetActive(false);
        // Switching off the parent is enough to hide the tagged object from the search by tag.
        Assert.Null(t.World.FindWithTag("Piece"));
    }

    /// <summary>
    /// Only the parent is destroyed explicitly; the child must follow in the same step and get its
    /// own OnDestroy.
    /// </summary>
    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_calls_their_OnDestroy()
    {
        var t = new TestWorld();
        var root = t.World.CreateObject("Root");
        var child = t.World.CreateObject("Child", root);
        var r = child.AddComponent<Recorder>();
        root.Destroy();
        t.Step();
        Assert.True(child.IsDestroyed);
        Assert.Equal("OnDestroy", r.calls[^1]);
        Assert.DoesNotContain(root, t.World.RootObjects);
    }

    [Fact]
    public void Templates_create_registered_trees_under_a_parent()
    {
        var t = new TestWorld();
        // The factory gets the parent and has to attach the new object itself; what it returns is
        // what Create hands back.
        t.World.Templates.Register("Dices/Test", (w, parent) =>
        {
            var o = w.CreateObject("Die", parent);
            w.CreateObject("Pip", o);
            return o;
        });
        var holder = t.World.CreateObject("Holder");
        var die = t.World.Templates.Create("Dices/Test", holder);
        Assert.Same(holder, die.Parent);
        Assert.NotNull(die.Find("Pip"));
        // An unregistered name throws instead of returning null.
        Assert.Throws<KeyNotFoundException>(() => t.World.Templates.Create("Missing"));
    }
}
