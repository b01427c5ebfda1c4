/*
 * Steps a World frame by frame and checks the order in which it calls behaviours, runs routines,
 * routes pointer input, tests hits and collects visuals, with one separate check of rich text
 * parsing. The lifecycle tests hang Probe behaviours on objects and compare the lines these add to
 * one static log; Run builds a world, steps it and hands back a copy of that log. Since the log
 * outlives a test, it has to be cleared before the part under test. Time in the world moves
 * through World.Step, so waits are checked as counts of steps.
 */
using System.Collections;
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Physics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Time;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Engine.Tests.Scene;

public sealed class FrameOrderTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static so that probes on different objects write into one sequence. xUnit runs the tests
        /// of one class one after another, so their entries do not mix.
        /// </summary>
        public static readonly List<string> Log = new();
        private string Id => gameObject.name;

        protected internal override void Awake() => Log.Add(Id + ".awake");
        protected internal override void Start() => Log.Add(Id + ".start");
        protected internal override void Update(float dt) => Log.Add(Id + ".update");
        protected internal override void FixedUpdate(float dt) => Log.Add(Id + ".fixed");
        protected internal override void OnEnable() => Log.Add(Id + ".enable");
        protected internal override void OnDisable() => Log.Add(Id + ".disable");
        protected internal override void OnPointerDown() => Log.Add(Id + ".down");
        protected internal override void OnDestroy() => Log.Add(Id + ".destroy");
    }

    /// <summary>
    /// The clear comes before setup because AddComponent already logs awake and enable. The copy
    /// keeps the result from changing when a test goes on using Probe.Log.
    /// </summary>
    private static List<string> Run(Action<World> setup, int frames = 1, float dt = 0.02f)
    {
        Probe.Log.Clear();
        var w = new World();
        setup(w);
        for (var i = 0; i < frames; i++) w.Step(dt);
        return new List<string>(Probe.Log);
    }

    [Fact]
    public void AFrameRunsQueuedWorkThenStartsThenFixedStepsThenUpdatesInCreationOrder()
    {
        var log = Run(w =>
        {
            w.CreateObject("a").AddComponent<Probe>();
            w.CreateObject("b").AddComponent<Probe>();
            w.MainThread.Post(() => Probe.Log.Add("queued"));
        });
        // Awake and enable come from AddComponent during setup, so they stand ahead of "queued";
        // the remainder comes from the single Step, where 0.02 s yields exactly one fixed step.
        Assert.Equal(new[] { "a.awake", "a.enable", "b.awake", "b.enable", "queued", "a.start", "b.start", "a.fixed", "b.fixed", "a.update", "b.update" }, log);
    }

    [Fact]
    public void DestroyTellsEachBehaviourOfTheSubtreeOnceChildrenFirstAndDestroyAllTellsTheRest()
    {
        World? world = null;
        SceneObject? parent = null;
        Run(w =>
        {
            world = w;
            parent = w.CreateObject("parent");
            parent.AddComponent<Probe>();
            parent.CreateChild("child").AddComponent<Probe>();
            w.CreateObject("other").AddComponent<Probe>();
        });
        Probe.Log.Clear();
        parent!.Destroy();
        // The second call must add nothing, which the exact list below proves.
        parent.Destroy();
        Assert.Equal(new[] { "child.disable", "child.destroy", "parent.disable", "parent.destroy" }, Probe.Log);

        Probe.Log.Clear();
        world!.DestroyAll();
        world.Step(0.02f);
        Assert.Equal(new[] { "other.disable", "other.destroy" }, Probe.Log);
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void HiddenOrDisabledBehavioursAreNotUpdatedAndHearEnableAndDisable()
    {
        Probe? p = null;
        SceneObject? parent = null;
        var log = Run(w =>
        {
            parent = w.CreateObject("parent");
            var child = parent.CreateChild("p");
            p = child.AddComponent<Probe>();
        });
        Probe.Log.Clear();
        parent!.SetActive(false);
        p!.World.Step(0.02f);
        p.enabled = false;
        parent.SetActive(true);
        p.World.Step(0.02f);
        p.enabled = true;
        p.World.Step(0.02f);
        // Hiding the parent logs the disable. Turning p off while hidden, and then showing the
        // parent, are both silent because p is not live before or after either change. Setting
        // enabled back to true logs enable, and the last frame gives one fixed step and one
        // update; start is missing since it ran in the frame inside Run.
        Assert.Equal(new[] { "p.disable", "p.enable", "p.fixed", "p.update" }, Probe.Log);
    }

    [Fact]
    public void FixedStepsFollowScaledTimeAndAStalledFrameIsNotReplayed()
    {
        var w = new World();
        var p = w.CreateObject("a").AddComponent<Probe>();
        Probe.Log.Clear();
        w.Step(0.1f); // five fixed steps of 0.02
        Assert.Equal(5, Probe.Log.Count(l => l.EndsWith(".fixed")));
        Probe.Log.Clear();
        // At scale 0 no fixed time builds up, yet the frame still calls Update once.
        w.Clock.TimeScale = 0;
        w.Step(0.1f);
        Assert.Equal(0, Probe.Log.Count(l => l.EndsWith(".fixed")));
        Assert.Equal(1, Probe.Log.Count(l => l.EndsWith(".update")));
        w.Clock.TimeScale = 1;
        // Ten seconds would be 500 fixed steps; the clock caps the frame's delta at MaxFrameDelta
        // instead.
        w.Step(10f);
        Assert.Equal(FrameClock.MaxFrameDelta, w.Clock.DeltaTime);
    }

    private static IEnumerator Waits(List<string> log, World w)
    {
        log.Add("begin");
        yield return null;
        log.Add("next frame");
        yield return new WaitForSeconds(0.5f);
        log.Add("scaled");
        yield return new WaitForSecondsRealtime(0.5f);
        log.Add("real");
        var flag = false;
        // The posted action runs in the next Step before the routine's condition is tested, so
        // this wait costs one frame.
        w.MainThread.Post(() => flag = true);
        yield return new WaitUntil(() => flag);
        log.Add("until");
        yield return Nested(log);
        log.Add("end");
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield return null;
    }

    [Fact]
    public void RoutinesWaitForFramesScaledTimeRealTimeConditionsAndNestedRoutines()
    {
        var w = new World();
        var log = new List<string>();
        var r = w.Routines.Start(Waits(log, w));
        Assert.Equal(new[] { "begin" }, log);
        w.Step(0.1f);
        Assert.Equal("next frame", log[^1]);
        w.Clock.TimeScale = 0.5f;
        for (var i = 0; i < 9; i++) w.Step(0.1f); // 0.45 s of scaled time
        Assert.Equal("next frame", log[^1]);
        // The tenth step brings the scaled time to 10 x 0.05 = 0.5 s.
        w.Step(0.1f);
        Assert.Equal("scaled", log[^1]);
        for (var i = 0; i < 5; i++) w.Step(0.1f); // real time is not scaled
        Assert.Equal("real", log[^1]);
        // One step carries the routine past the met condition and into Nested, whose first line
        // runs at once. When Nested ends in the step after, its caller resumes in that same frame.
        w.Step(0.1f);
        Assert.Equal("nested", log[^1]);
        w.Step(0.1f);
        Assert.Equal("end", log[^1]);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void AStoppedRoutineNeverResumesAndADelayedCallRunsOnce()
    {
        var w = new World();
        var calls = 0;
        var log = new List<string>();
        var r = w.Routines.Start(Waits(log, w));
        r.Stop();
        w.Routines.Invoke(() => calls++, 0.3f);
        for (var i = 0; i < 20; i++) w.Step(0.1f);
        Assert.Equal(new[] { "begin" }, log);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TheUiTakesAPressBeforeTheBoardAndABlockingImageHidesWhatIsUnder()
    {
        Probe.Log.Clear();
        var w = new World();
        var slot = w.CreateObject("slot");
        slot.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        slot.AddComponent<Probe>();
        var clicks = 0;
        var btn = w.CreateObject("btn", null);
        // The button covers x 0.25 to 0.75 and the slot x -1 to 1, so 0.5 lies on both and -0.5
        // only on the slot.
        btn.LocalPosition = new Vector2(0.5f, 0);
        btn.SortingOffset = 100;
        var b = btn.AddComponent<Button>();
        b.Size = new Vector2(0.5f, 0.5f);
        b.onClick += () => clicks++;

        void Tap(Vector2 p)
        {
            w.Input.SetPointer(p, true);
            w.Step(0.02f);
            w.Input.SetPointer(p, false);
            w.Step(0.02f);
        }

        Tap(new Vector2(0.5f, 0));
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("slot.down", Probe.Log);
        Tap(new Vector2(-0.5f, 0));
        Assert.Contains("slot.down", Probe.Log);

        var panel = w.CreateObject("panel");
        panel.SortingOffset = 200;
        var img = panel.AddComponent<Image>();
        img.Size = new Vector2(10, 10);
        img.RaycastTarget = true;
        Probe.Log.Clear();
        Tap(new Vector2(0.5f, 0));
        // The panel covers both points above button and slot, so clicks stays at the 1 from
        // before.
        Tap(new Vector2(-0.5f, 0));
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("slot.down", Probe.Log);
    }

    [Fact]
    public void AClickNeedsTheReleaseOnTheSameButton()
    {
        var w = new World();
        var clicks = 0;
        var b = w.CreateObject("b").AddComponent<Button>();
        b.Size = Vector2.One;
        b.onClick += () => clicks++;
        w.Input.SetPointer(Vector2.Zero, true);
        w.Step(0.02f);
        Assert.True(b.IsPressed);
        w.Input.SetPointer(new Vector2(3, 0), false);
        w.Step(0.02f);
        Assert.Equal(0, clicks);
        b.interactable = false;
        w.Input.SetPointer(Vector2.Zero, true);
        w.Step(0.02f);
        w.Input.SetPointer(Vector2.Zero, false);
        w.Step(0.02f);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void HitTestsFindTheTopmostColliderOnTheMaskAndTheFirstAlongALine()
    {
        var w = new World();
        BoxCollider2D Box(string name, float x, int layer, int sorting)
        {
            var o = w.CreateObject(name);
            o.LocalPosition = new Vector2(x, 0);
            o.layer = layer;
            o.tag = name + "-tag";
            o.SortingOffset = sorting;
            var c = o.AddComponent<BoxCollider2D>();
            c.Size = new Vector2(2, 2);
            return c;
        }
        // On the x axis low spans -1 to 1, high -0.5 to 1.5, other -1 to 1 and far 4 to 6. At 0.2
        // the first three overlap, and the mask and sorting offset decide; at -0.8 high is out of
        // reach.
        Box("low", 0, 1, 0);
        Box("high", 0.5f, 1, 10);
        Box("other", 0, 2, 50);
        var far = Box("far", 5, 1, 0);

        Assert.Equal("high", w.Physics.OverlapPoint(new Vector2(0.2f, 0), Physics2D.Mask(1)).Name);
        Assert.Equal("other-tag", w.Physics.OverlapPoint(new Vector2(0.2f, 0)).Tag);
        Assert.Equal("low", w.Physics.OverlapPoint(new Vector2(-0.8f, 0), Physics2D.Mask(1)).Name);
        Assert.False(w.Physics.OverlapPoint(new Vector2(0, 5), Physics2D.Mask(1)).Hit);
        // The line runs from right to left and meets far's edge at 6 first, though high has the
        // greater sorting offset: distance decides here. With far disabled, high's edge at 1.5
        // comes before low's at 1.
        Assert.Equal("far", w.Physics.Linecast(new Vector2(10, 0), new Vector2(-10, 0), Physics2D.Mask(1)).Name);
        far.enabled = false;
        Assert.Equal("high", w.Physics.Linecast(new Vector2(10, 0), new Vector2(-10, 0), Physics2D.Mask(1)).Name);
    }

    [Fact]
    public void FindWalksPathsAndSkipsDestroyedObjects()
    {
        var w = new World();
        var hud = w.CreateObject("HUD");
        var btn = hud.CreateChild("btnBuyCat");
        Assert.Same(btn, w.Find("HUD/btnBuyCat"));
        btn.Destroy();
        Assert.Null(w.Find("HUD/btnBuyCat"));
        Assert.Throws<InvalidOperationException>(() => hud.SetParent(hud));
    }

    [Fact]
    public void VisualsAreDrawnBySortKeyThenTreeOrder()
    {
        var w = new World();
        var a = w.CreateObject("a");
        a.SortingOffset = 5;
        var sa = a.AddComponent<SpriteRenderer>();
        var b = w.CreateObject("b");
        var sb = b.AddComponent<SpriteRenderer>();
        var sb2 = b.CreateChild("c").AddComponent<SpriteRenderer>();
        var list = new List<Visual>();
        w.CollectVisuals(list);
        // a was created first, but its offset of 5 puts it last; b and its child tie, so tree
        // order sets the parent before the child.
        Assert.Equal(new Visual[] { sb, sb2, sa }, list);
        b.SetActive(false);
        // The same list is passed again and must come back holding just sa, so CollectVisuals
        // replaces the old contents.
        w.CollectVisuals(list);
        Assert.Equal(new Visual[] { sa }, list);
    }

    /// <summary>
    /// Each run is written as its text and green channel, with "|br" when a line break follows it.
    /// White gives 255 and #ff0000 gives 0. A closing tag that lacks its bracket stays in the text
    /// and the colour runs on; the bold tags are kept as text too.
    /// </summary>
    [Theory]
    [InlineData("plain", new[] { "plain|255" })]
    [InlineData("a <color=#ff0000>b</color> c", new[] { "a |255", "b|0", " c|255" })]
    [InlineData("<color=green>x</color", new[] { "x</color|190" })]
    [InlineData("<b>bold</b>", new[] { "<b>bold</b>|255" })]
    [InlineData("one\ntwo", new[] { "one|255|br", "two|255" })]
    public void RichTextSplitsColouredRunsAndKeepsUnknownTagsAsText(string text, string[] runs)
    {
        var parsed = RichText.Parse(text, Rgba.White).Select(r => r.Text + "|" + r.Color.G + (r.LineBreak ? "|br" : ""));
        Assert.Equal(runs, parsed);
    }
}
