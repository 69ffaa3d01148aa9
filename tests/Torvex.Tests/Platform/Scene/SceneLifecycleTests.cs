/*
 * Pins down when a scene calls component hooks and when objects come into being, go inactive and
 * disappear. Most tests build a few objects, let HookRecorder components write labelled entries
 * into a shared list, call Scene.Step and compare the list with the exact expected order. Creation
 * and activation hooks run inside the call that causes them, whereas Destroy and Reload wait for
 * the end of a frame, so those tests need a Step before they look at the result. The list is
 * cleared between phases so that each comparison covers one phase alone.
 */
using Torvex.Platform;
using Torvex.Tests.Fakes;

namespace Torvex.Tests.Platform;

public class SceneLifecycleTests
{
    /// <summary>
    /// The list is not attached to the scene: a test has to hand it to each recorder it adds, and a
    /// shared list is what makes the order across objects visible.
    /// </summary>
    private static (Scene scene, List<string> log) NewScene()
    {
        var scene = new Scene();
        return (scene, new List<string>());
    }

    [Fact]
    public void Hooks_RunInTheStatedOrder_ThroughOneFrame()
    {
        var (scene, log) = NewScene();
        var obj = new GameObject("a");
        obj.AddComponent(new HookRecorder { Log = log, Label = "a" });
        scene.Add(obj);
        Assert.Equal(new[] { "a.created", "a.enabled" }, log);

        log.Clear();
        scene.Step(1f / 60f);
        // One physics step fits into one 60 Hz frame; first-frame comes before it, after-frame last.
        Assert.Equal(new[] { "a.first", "a.physics", "a.frame", "a.after" }, log);

        log.Clear();
        // Destroy only queues the object. It still gets its full set of per-frame hooks in the
        // next Step, and the disabled and destroyed hooks follow after them.
        scene.Destroy(obj);
        Assert.Empty(log);
        scene.Step(1f / 60f);
        Assert.Equal(new[] { "a.physics", "a.frame", "a.after", "a.disabled", "a.destroyed" }, log);
    }

    [Fact]
    public void Hooks_FollowObjectCreationOrder_ThenComponentOrder()
    {
        var (scene, log) = NewScene();
        var first = new GameObject("first");
        var second = new GameObject("second");
        scene.Add(first);
        scene.Add(second);
        // Added later, but to the earlier object: it still runs before the later object's components.
        second.AddComponent(new HookRecorder { Log = log, Label = "s1" });
        first.AddComponent(new HookRecorder { Log = log, Label = "f1" });
        first.AddComponent(new HookRecorder { Log = log, Label = "f2" });
        // This Step uses up the first-frame hooks, so the one measured below holds only the hooks
        // that repeat.
        scene.Step(1f / 60f);
        log.Clear();
        scene.Step(1f / 60f);
        // Each phase goes through all the objects before the next phase starts: the hooks are not
        // run object by object.
        Assert.Equal(new[] { "f1.physics", "f2.physics", "s1.physics", "f1.frame", "f2.frame", "s1.frame", "f1.after", "f2.after", "s1.after" }, log);
    }

    [Fact]
    public void Template_CreatedAndEnabled_ParentsBeforeChildren_InsideTheCall()
    {
        var (scene, log) = NewScene();
        var template = new Template("tree", () =>
        {
            var root = new GameObject();
            root.AddComponent(new HookRecorder { Log = log, Label = "root" });
            var child = Template.Child(root, "child");
            child.AddComponent(new HookRecorder { Log = log, Label = "child" });
            return root;
        });
        // No Step follows before the check, so all four hooks must have run by the time
        // Instantiate returns.
        scene.Instantiate(template, Vec3.Zero, Quaternion.Identity);
        Assert.Equal(new[] { "root.created", "root.enabled", "child.created", "child.enabled" }, log);
    }

    [Fact]
    public void InactiveObject_IsCreatedOnFirstActivation_AndSwitchedOffComponent_GetsNoFrameHooks()
    {
        var (scene, log) = NewScene();
        var obj = new GameObject("a");
        // Switched off before it joins the scene, the object gets no created hook from Add or from
        // the Step that follows.
        obj.SetActive(false);
        var rec = obj.AddComponent(new HookRecorder { Log = log, Label = "a" });
        scene.Add(obj);
        scene.Step(1f / 60f);
        Assert.Empty(log);

        obj.SetActive(true);
        Assert.Equal(new[] { "a.created", "a.enabled" }, log);
        log.Clear();
        // Switched off before its first frame, the component still owes its first-frame hook,
        // which comes once it is enabled again.
        rec.Enabled = false;
        Assert.Equal(new[] { "a.disabled" }, log);
        log.Clear();
        scene.Step(1f / 60f);
        Assert.Empty(log); // no first-frame, no per-frame hooks while switched off
        rec.Enabled = true;
        scene.Step(1f / 60f);
        // Enabling repeats the enabled hook but not the created one, which has already run.
        Assert.Equal(new[] { "a.enabled", "a.first", "a.physics", "a.frame", "a.after" }, log);
    }

    [Fact]
    public void DeactivatingAParent_DisablesTheWholeTree_AndReactivatingEnablesIt()
    {
        var (scene, log) = NewScene();
        var root = scene.CreateObject("root");
        var child = scene.CreateObject("child", root.Transform);
        child.AddComponent(new HookRecorder { Log = log, Label = "c", RecordFrames = false });
        log.Clear();
        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own switch and stays on; only ActiveInHierarchy takes the
        // parent into account. That is why switching the parent back on is enough to enable the
        // child.
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "c.disabled" }, log);
        root.SetActive(true);
        // The list was not cleared in between, so the earlier entry is still at its head.
        Assert.Equal(new[] { "c.disabled", "c.enabled" }, log);
    }

    [Fact]
    public void DestroyedObject_ReadsAsGone_AtTheEndOfTheFrame_AndNotBefore()
    {
        var (scene, _) = NewScene();
        var obj = scene.CreateObject("a");
        var child = scene.CreateObject("b", obj.Transform);
        var destroyer = scene.CreateObject("d").AddComponent(new ActionComponent());
        bool seenAliveInFrame = false;
        // The action both destroys and looks, within one frame: straight after Destroy, the object
        // and its child must still read as existing. The outer check keeps a later frame from
        // destroying again or overwriting the flag.
        destroyer.Frame = () =>
        {
            if (GameObject.Exists(obj))
            {
                scene.Destroy(obj);
                seenAliveInFrame = GameObject.Exists(obj) && GameObject.Exists(child);
            }
        };
        scene.Step(1f / 60f);
        Assert.True(seenAliveInFrame);
        Assert.False(GameObject.Exists(obj));
        // The child was never passed to Destroy; it goes because its parent does.
        Assert.False(GameObject.Exists(child));
        Assert.DoesNotContain(obj, scene.Roots);
    }

    /// <summary>
    /// 0.5 s at 60 frames a second is 30 frames. The cases stop one frame to either side, so float
    /// rounding in the summed time cannot decide the result.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 29, true)]
    [InlineData(0.5f, 31, false)]
    public void DelayedDestroy_WaitsGameTime(float delay, int frames, bool aliveAfter)
    {
        var (scene, _) = NewScene();
        var obj = scene.CreateObject("a");
        scene.Destroy(obj, delay);
        for (int i = 0; i < frames; i++)
            scene.Step(1f / 60f);
        Assert.Equal(aliveAfter, GameObject.Exists(obj));
    }

    [Fact]
    public void DestroyImmediate_RunsHooksInsideTheCall()
    {
        var (scene, log) = NewScene();
        var obj = scene.CreateObject("a");
        obj.AddComponent(new HookRecorder { Log = log, Label = "a", RecordFrames = false });
        log.Clear();
        // Unlike Destroy, this needs no Step: both hooks have run and the object reads as gone
        // when the call returns.
        scene.DestroyImmediate(obj);
        Assert.Equal(new[] { "a.disabled", "a.destroyed" }, log);
        Assert.False(GameObject.Exists(obj));
    }

    [Fact]
    public void ComponentCreatedDuringTheFrame_GetsItsFirstFrameNextFrame()
    {
        var (scene, log) = NewScene();
        var spawner = scene.CreateObject("spawner").AddComponent(new ActionComponent());
        // FrameCount already reads 1 inside the first Step, so the late object is made once, in
        // the middle of that frame's per-frame hooks. Its created and enabled hooks run at once,
        // but the rest of that frame passes it by, even the after-frame hook.
        spawner.Frame = () =>
        {
            if (scene.Clock.FrameCount == 1)
                scene.CreateObject("late").AddComponent(new HookRecorder { Log = log, Label = "late" });
        };
        scene.Step(1f / 60f);
        Assert.Equal(new[] { "late.created", "late.enabled" }, log);
        log.Clear();
        scene.Step(1f / 60f);
        Assert.Equal(new[] { "late.first", "late.physics", "late.frame", "late.after" }, log);
    }

    [Fact]
    public void TemplateCopies_AreIndependent_AndTheirReferencesPointIntoThemselves()
    {
        var (scene, _) = NewScene();
        var template = new Template("linked", () =>
        {
            var root = new GameObject();
            var child = Template.Child(root, "child");
            // The reference is set while the template is being built, so a copy that kept pointing
            // at another copy's child would show up below.
            root.AddComponent(new Linker { target = child });
            return root;
        });
        var a = scene.Instantiate(template, new Vec3(1, 0, 0), Quaternion.Identity);
        var b = scene.Instantiate(template, new Vec3(2, 0, 0), Quaternion.Identity);
        var la = a.GetComponent<Linker>()!;
        var lb = b.GetComponent<Linker>()!;
        Assert.NotSame(a, b);
        Assert.Same(a.Transform.GetChild(0).GameObject, la.target);
        Assert.Same(b.Transform.GetChild(0).GameObject, lb.target);
        // Renaming through one copy's reference must leave the other copy's child with its old
        // name.
        la.target!.Name = "renamed";
        Assert.Equal("child", lb.target!.Name);
    }

    [Fact]
    public void Finds_FollowHierarchyOrder_AndSkipInactiveObjects()
    {
        var (scene, _) = NewScene();
        var a = scene.CreateObject("a");
        var a1 = scene.CreateObject("a1", a.Transform);
        var b = scene.CreateObject("b");
        var hidden = scene.CreateObject("hidden", b.Transform);
        // The components are added in the order a1, b, a, which differs from the hierarchy order
        // a, a1, b. A search that followed the order of adding would therefore fail the check.
        var ca1 = a1.AddComponent(new ActionComponent());
        var cb = b.AddComponent(new ActionComponent());
        var ca = a.AddComponent(new ActionComponent());
        hidden.AddComponent(new ActionComponent());
        hidden.SetActive(false);

        Assert.Equal(new[] { ca, ca1, cb }, scene.FindObjectsOfType<ActionComponent>());
        Assert.Same(ca, scene.FindObjectOfType<ActionComponent>());
        Assert.Null(scene.Find("hidden"));
        // The two are b's own component and the one on the hidden child, which is counted only
        // because inactive objects are asked for.
        Assert.Equal(2, b.GetComponentsInChildren<ActionComponent>(includeInactive: true).Count);
    }

    [Fact]
    public void SceneReload_DiscardsEveryObject_AndBuildsAgain()
    {
        // Counts runs of the catalog's build action: one for LoadNow and one for the reload make
        // 2.
        int builds = 0;
        var log = new List<string>();
        var catalog = new SceneCatalog().Add("Game", s =>
        {
            builds++;
            s.CreateObject("thing").AddComponent(new HookRecorder { Log = log, Label = "t", RecordFrames = false });
        });
        using var scene = new Scene(catalog);
        // LoadNow builds inside the call, so the object can be looked up on the next line without
        // a Step.
        scene.LoadNow("Game");
        var first = scene.Find("thing");
        scene.Reload();
        Assert.Same(first, scene.Find("thing")); // not before the end of the frame
        scene.Step(1f / 60f);
        Assert.Equal(2, builds);
        Assert.False(GameObject.Exists(first));
        Assert.NotSame(first, scene.Find("thing"));
        Assert.Equal("Game", scene.Name);
        Assert.Contains("t.destroyed", log);
        // An unknown name is refused by the Load call itself, not later when the load would be
        // carried out.
        Assert.Throws<ArgumentException>(() => scene.Load("Nowhere"));
    }
}

/// <summary>A component whose per-frame hook runs a test's action.</summary>
internal sealed class ActionComponent : Component
{
    /// <summary>
    /// Both actions are null until a test assigns them, usually after AddComponent has returned,
    /// and a hook whose action is null does nothing.
    /// </summary>
    public Action? Frame;
    public Action? Physics;
    protected override void OnFrame() => Frame?.Invoke();
    protected override void OnPhysicsStep() => Physics?.Invoke();
}

/// <summary>
/// Holds a reference from one object to another, so that a test can see which copy it points at
/// after a template is instantiated.
/// </summary>
internal sealed class Linker : Component
{
    public GameObject? target;
}
