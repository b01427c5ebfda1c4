/*
 * Checks when Start runs in relation to frames, and how World.Find matches paths. Starter writes
 * its start and update calls into a list given by the test, and may run an action inside Start to
 * change the scene in the middle of the start pass. World.Step drives the calls, so the list shows
 * which frame each one fell in.
 */
using Brindlewick.Engine.Scene;

namespace Brindlewick.Engine.Tests.Scene;

public sealed class StartAndFindTests
{
    private sealed class Starter : Behaviour
    {
        public List<string> Log = null!;
        public Action? OnStart;

        protected internal override void Start()
        {
            Log.Add(gameObject.name + ".start");
            OnStart?.Invoke();
        }

        protected internal override void Update(float dt) => Log.Add(gameObject.name + ".update");
    }

    private static Starter Add(SceneObject o, List<string> log, Action? onStart = null)
    {
        // Start runs from Step and not from AddComponent, so Log is set in time.
        var s = o.AddComponent<Starter>();
        s.Log = log;
        s.OnStart = onStart;
        return s;
    }

    [Fact]
    public void BehavioursThatBecomeLiveLaterStartAtTheNextFrameBeforeTheirFirstUpdate()
    {
        var log = new List<string>();
        var w = new World();
        // Made before the spawner, so the spawner's Start shows it after the frame's pass went by: it starts a frame later.
        var pooled = w.CreateObject("pooled");
        pooled.SetActive(false);
        Add(pooled, log);
        var spawner = w.CreateObject("spawner");
        Add(spawner, log, () =>
        {
            pooled.SetActive(true);
            // made is added behind the spawner while the start pass is under way, so it still
            // starts and updates in this frame.
            Add(spawner.CreateChild("made"), log);
        });
        var late = Add(w.CreateObject("late"), log);
        late.enabled = false;

        w.Step(0.02f);
        log.Add("|");
        w.Step(0.02f);
        log.Add("|");
        w.Step(0.02f);
        // late has not started while disabled. Its start comes in the next step, ahead of the
        // updates, and its update falls between spawner and made because it was added before made.
        late.enabled = true;
        log.Add("|");
        w.Step(0.02f);

        Assert.Equal(
            new[]
            {
                "spawner.start", "made.start", "spawner.update", "made.update", "|",
                "pooled.start", "pooled.update", "spawner.update", "made.update", "|",
                "pooled.update", "spawner.update", "made.update", "|",
                "late.start", "pooled.update", "spawner.update", "late.update", "made.update",
            },
            log);
    }

    [Fact]
    public void ABehaviourShownAndHiddenAgainBetweenFramesDoesNotStart()
    {
        var log = new List<string>();
        var w = new World();
        var o = w.CreateObject("o");
        o.SetActive(false);
        Add(o, log);
        w.Step(0.02f);
        o.SetActive(true);
        o.SetActive(false);
        // The object was live only between two steps, so no frame found it waiting to start.
        w.Step(0.02f);
        Assert.Empty(log);
        o.SetActive(true);
        w.Step(0.02f);
        Assert.Equal(new[] { "o.start", "o.update" }, log);
    }

    /// <summary>
    /// Empty steps are skipped in the middle and at the end, but a leading slash finds nothing.
    /// </summary>
    [Theory]
    [InlineData("HUD/btnBuyCat", "HUD/btnBuyCat")]
    [InlineData("HUD//btnBuyCat/", "HUD/btnBuyCat")]
    [InlineData("HUD", "HUD")]
    [InlineData("HUD/btnBuy", null)]
    [InlineData("HUD/btnBuyCatX", null)]
    [InlineData("HU", null)]
    [InlineData("/HUD", null)]
    [InlineData("HUD/btnBuyCat/missing", null)]
    public void FindMatchesWholeNamesAndSkipsEmptySteps(string path, string? found)
    {
        var w = new World();
        w.CreateObject("HUD").CreateChild("btnBuyCat");
        Assert.Equal(found, w.Find(path)?.Path);
    }
}
