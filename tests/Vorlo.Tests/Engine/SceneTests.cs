/*
 * Checks the life of game objects: the order of component hooks, parent and child transforms,
 * scene loading, and components of which one instance may exist. Small private components record
 * what the engine calls on them, and the tests compare that record after each change or frame.
 * Awake and enable come at once when a component is added to an active object, while start, update
 * and destruction need a RunFrame, which is why frames are run before those checks.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Engine;

public class SceneTests
{
    private sealed class Hooks : Component
    {
        public readonly List<string> Log = new();
        protected override void Awake() => Log.Add("awake");
        protected override void OnEnable() => Log.Add("enable");
        protected override void Start() => Log.Add("start");
        protected override void Update() => Log.Add("update");
        protected override void LateUpdate() => Log.Add("late");
        protected override void OnDisable() => Log.Add("disable");
        protected override void OnDestroy() => Log.Add("destroy");
    }

    private sealed class Marker : Component;

    private sealed class Keeper : SingleInstance<Keeper>
    {
        /// <summary>
        /// Counts the runs of the init hook, so a test can tell the instance that was accepted from
        /// one that was turned away.
        /// </summary>
        public int Inits;
        protected override void SingleInstanceInit() => Inits++;
    }

    [Fact]
    public void HooksRunInOrderAndFollowActivationOfTheParent()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("A", _ => { });
        t.Host.Scenes.Load("A");
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var hooks = child.AddComponent<Hooks>();
        Assert.Equal(["awake", "enable"], hooks.Log);
        // Start comes once, ahead of the first update, so the second frame adds only update and
        // late.
        t.Host.RunFrames(2);
        Assert.Equal(["awake", "enable", "start", "update", "late", "update", "late"], hooks.Log);

        // From here the log holds only the changes below. Switching the parent off gives disable
        // and its frame adds nothing; switching it on gives enable without a second awake or
        // start; the next frame gives update and late.
        hooks.Log.Clear();
        parent.SetActive(false);
        Assert.False(hooks.IsActiveAndEnabled);
        t.Host.RunFrame();
        parent.SetActive(true);
        t.Host.RunFrame();
        // Disabled before the destroy, so the log must show one disable only: destroying a
        // component that is already disabled adds just destroy.
        hooks.Enabled = false;
        GameObject.Destroy(parent);
        t.Host.RunFrame();
        Assert.Equal(["disable", "enable", "update", "late", "disable", "destroy"], hooks.Log);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void InactiveObjectsAwakeWhenFirstActivated()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("A", _ => { });
        t.Host.Scenes.Load("A");
        var go = new GameObject("late");
        go.SetActive(false);
        var hooks = go.AddComponent<Hooks>();
        Assert.Empty(hooks.Log);
        go.SetActive(true);
        Assert.Equal(["awake", "enable"], hooks.Log);
    }

    [Fact]
    public void ChildPositionsFollowTheParent()
    {
        using var t = new TestHost();
        var parent = new GameObject("p", t.Host.Scenes.Persistent);
        parent.Transform.LocalPosition = new Vector3(10, 5, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("c", t.Host.Scenes.Persistent);
        child.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        child.Transform.LocalPosition = new Vector3(1, 1, 0);
        // The parent's scale applies before its position: 10 + 1 * 2 = 12 and 5 + 1 * 2 = 7.
        Assert.Equal(new Vector3(12, 7, 0), child.Transform.Position);
        child.Transform.Position = new Vector3(0, 0, 0);
        // Setting the world position solves for the local one: (0 - 10) / 2 = -5 and (0 - 5) / 2 =
        // -2.5.
        Assert.Equal(new Vector3(-5, -2.5f, 0), child.Transform.LocalPosition);
        // Without keepWorldPosition: false the world position is kept, so the child stays at zero
        // and does not jump to its local (-5, -2.5).
        child.Transform.SetParent(null);
        Assert.Equal(Vector3.Zero, child.Transform.Position);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void SceneLoadsReplaceOrAddAndPersistentObjectsSurvive()
    {
        using var t = new TestHost();
        using var game = GameContext.Start(t.Host, null);
        var scenes = t.Host.Scenes;
        scenes.Register("Field", s => new GameObject("field thing", s).AddComponent<Marker>());
        scenes.Register("Battle", s => new GameObject("battle thing", s).AddComponent<Marker>());
        scenes.Load("Field");
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Keeper>();
        // Adding the Keeper moved its object out of Field into the persistent scene, which is what
        // lets it outlive the loads below.
        Assert.Equal(SceneLoader.PersistentSceneName, keeper.Scene!.Name);

        scenes.Load("Battle", additive: true);
        Assert.Equal(2, scenes.FindObjectsOfType<Marker>().Count);
        Assert.Equal("Field", scenes.ActiveScene!.Name);
        scenes.Unload("Battle");
        Assert.Single(scenes.FindObjectsOfType<Marker>());

        // A load that is not additive drops the objects of Field, so the only Marker left is the
        // new one.
        scenes.Load("Battle");
        Assert.Equal("battle thing", scenes.FindObjectOfType<Marker>()!.GameObject.Name);
        Assert.Null(scenes.Find("field thing"));
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper.GetComponent<Keeper>(), scenes.FindObjectOfType<Keeper>());
        Assert.Throws<InvalidOperationException>(() => scenes.Load("Nowhere"));
    }

    [Fact]
    public void ASecondSingletonIsDestroyedWholeAndTheFirstStays()
    {
        using var t = new TestHost();
        using var game = GameContext.Start(t.Host, null);
        var first = new GameObject("first").AddComponent<Keeper>();
        var secondObject = new GameObject("second");
        // A plain neighbour on the second object, there to show that the whole object goes and not
        // just the surplus Keeper.
        var extra = secondObject.AddComponent<Marker>();
        var second = secondObject.AddComponent<Keeper>();
        t.Host.RunFrame();
        Assert.Same(first, Keeper.Instance);
        Assert.True(secondObject.IsDestroyed);
        Assert.True(extra.IsDestroyed);
        Assert.Equal(1, first.Inits);
        Assert.Equal(0, second.Inits);
        // Destroying the accepted instance must also clear Keeper.Instance, so that no destroyed
        // object is handed out.
        GameObject.Destroy(first.GameObject);
        t.Host.RunFrame();
        Assert.Null(Keeper.Instance);
    }
}
