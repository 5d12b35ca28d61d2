/*
 * Covers the filling of GetComponent-marked fields around a scene load, which happens in two
 * walks: one before the scene's objects wake and one after. PersistentHolder makes an object that
 * survives the load, so the same Holder is seen by both walks. WriteScene supplies the scene,
 * whose Probe copies the holder's fields between the walks. Hooks on GetComponentInjection have to
 * be attached before SceneLoader.LoadScene, since the walks run within that call and a second load
 * does not repeat them.
 */
using System.Reflection;
using Kelvo.Engine;
using Kelvo.TestSupport;
using Main.Runtime;

namespace Kelvo.Launcher.Tests;

public sealed class InjectionTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    public sealed class Marker : Behaviour
    {
    }

    public sealed class Other : Behaviour
    {
    }

    /// <summary>
    /// Put on an inactive object or on none at all, so a lookup for it among active objects comes
    /// back empty.
    /// </summary>
    public sealed class Lonely : Behaviour
    {
    }

    /// <summary>
    /// Holds a private and a protected marked field to show what a derived type's walk reaches.
    /// Reflection on Holder lists inherited protected fields but not private ones of a base, so
    /// m_BaseProtected is filled and m_BasePrivate stays null.
    /// </summary>
    public class HolderBase : Behaviour
    {
        [GetComponent]
        private Marker? m_BasePrivate = null;

        [GetComponent]
        protected Marker? m_BaseProtected;

        public Marker? BasePrivate => m_BasePrivate;

        public Marker? BaseProtected => m_BaseProtected;
    }

    public sealed class Holder : HolderBase
    {
        /// <summary>
        /// Marked but static: the walk goes over instance fields, so this one stays null.
        /// </summary>
        [GetComponent]
        public static Marker? StaticField;

        [GetComponent]
        public Marker? SelfField;

        [GetComponent(GetComponentFrom.SceneObject)]
        public Other? SceneField;

        [GetComponent(GetComponentFrom.SceneObject)]
        public Lonely? LonelyField;

        [GetComponent(GetComponentFrom.TargetGameObject, "Target")]
        public Other? TargetField;

        /// <summary>
        /// The object named Target exists but carries no Lonely, so the field is overwritten with
        /// null.
        /// </summary>
        [GetComponent(GetComponentFrom.TargetGameObject, "Target")]
        public Lonely? TargetWithoutComponent;

        /// <summary>
        /// No object has this name, and in that case the field keeps the value it had, unlike the
        /// case where the object is found without the component.
        /// </summary>
        [GetComponent(GetComponentFrom.TargetGameObject, "Missing")]
        public Other? MissingTarget;

        public Marker? Unmarked;
    }

    /// <summary>Wakes with the scene, between the two walks, and notes what the first walk left.</summary>
    public sealed class Probe : Behaviour
    {
        public Other? SceneAtWake;
        public Other? TargetAtWake;

        /// <summary>
        /// Runs while the scene is loading, when the persistent Holder already exists. Without an
        /// active holder both notes stay null.
        /// </summary>
        protected override void Wake()
        {
            var holder = SceneObject.FindFirstOfType<Holder>();
            SceneAtWake = holder?.SceneField;
            TargetAtWake = holder?.TargetField;
        }
    }

    /// <summary>
    /// Nested types are named with a plus sign, as reflection spells them. The object name Target
    /// has to match the name given in Holder's attributes.
    /// </summary>
    private const string SceneJson = """
        {"objects":[
          {"name":"Target","components":[{"type":"Kelvo.Launcher.Tests.InjectionTests+Other"}]},
          {"name":"Probe","components":[{"type":"Kelvo.Launcher.Tests.InjectionTests+Probe"}]}]}
        """;

    private string WriteScene()
    {
        var path = Path.Combine(m_Engine.Root, "injection.scene.json");
        File.WriteAllText(path, SceneJson);
        return path;
    }

    /// <summary>
    /// The object is marked to survive the load, otherwise the holder would go with the old scene.
    /// The returned Marker is the one that SelfField and the inherited protected field must end up
    /// with.
    /// </summary>
    private static (Holder Holder, Marker Marker) PersistentHolder()
    {
        var so = new SceneObject("Persistent");
        SceneObject.SurviveSceneLoad(so);
        var marker = so.AddComponent<Marker>();
        return (so.AddComponent<Holder>(), marker);
    }

    [Fact]
    public void Both_walks_fill_marked_fields_by_their_place()
    {
        var (holder, marker) = PersistentHolder();
        var hidden = new SceneObject("Hidden");
        // Deactivated before the components are added, so that a scene lookup does not find them.
        // Otherwise the first walk would put staleOther into SceneField, and the probe would not
        // see null.
        hidden.SetActive(false);
        var staleLonely = hidden.AddComponent<Lonely>();
        var staleOther = hidden.AddComponent<Other>();
        // Non-null starting values tell a field that was set to null from one that was not
        // touched: the first two must become null, while MissingTarget must keep staleOther.
        holder.LonelyField = staleLonely;
        holder.TargetWithoutComponent = staleLonely;
        holder.MissingTarget = staleOther;
        holder.Unmarked = null;

        SceneLoader.LoadScene(WriteScene());

        var probe = SceneObject.FindFirstOfType<Probe>()!;
        var target = SceneObject.Find("Target")!.GetComponent<Other>()!;
        // The walk before the scene: no Other existed yet and target fields are not its business.
        Assert.Null(probe.SceneAtWake);
        Assert.Null(probe.TargetAtWake);

        Assert.Same(marker, holder.SelfField);
        Assert.Same(target, holder.SceneField);
        Assert.Same(target, holder.TargetField);
        Assert.Null(holder.LonelyField);
        Assert.Null(holder.TargetWithoutComponent);
        Assert.Same(staleOther, holder.MissingTarget);
        Assert.Same(marker, holder.BaseProtected);
        Assert.Null(holder.BasePrivate);
        Assert.Null(Holder.StaticField);
        Assert.Null(holder.Unmarked);
    }

    [Fact]
    public void A_target_field_is_left_alone_by_the_walk_before_the_scene()
    {
        var (holder, _) = PersistentHolder();
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var stale = hidden.AddComponent<Other>();
        holder.TargetField = stale;
        Other? seenBeforeScene = null;
        // SelfField serves as the signal that a walk has reached the holder. As stale is not null,
        // the first sighting is kept by the null-coalescing assignment and a later walk cannot
        // replace it.
        GetComponentInjection.SingleObjectClassifier += (_, field, _) =>
        {
            if (field.Name == nameof(Holder.SelfField))
            {
                seenBeforeScene ??= holder.TargetField;
            }
        };

        SceneLoader.LoadScene(WriteScene());

        Assert.Same(stale, seenBeforeScene);
        Assert.Same(SceneObject.Find("Target")!.GetComponent<Other>(), holder.TargetField);
    }

    [Fact]
    public void Behaviours_of_inactive_objects_are_not_filled()
    {
        var so = new SceneObject("Sleeping");
        SceneObject.SurviveSceneLoad(so);
        so.AddComponent<Marker>();
        var holder = so.AddComponent<Holder>();
        // The holder survives the load and has a Marker beside it, so being inactive is what keeps
        // SelfField null here.
        so.SetActive(false);

        SceneLoader.LoadScene(WriteScene());

        Assert.Null(holder.SelfField);
        Assert.Null(holder.TargetField);
    }

    [Fact]
    public void Each_marked_field_goes_to_the_single_then_the_multiple_hook()
    {
        PersistentHolder();
        var calls = new List<string>();
        GetComponentInjection.SingleObjectClassifier += (a, f, b) => calls.Add("S:" + f.Name);
        GetComponentInjection.MultipleObjectClassifier += (a, f, h) =>
        {
            Assert.Contains(h.t, h.j);
            calls.Add("M:" + f.Name);
        };

        SceneLoader.LoadScene(WriteScene());

        // Gives six marked instance fields declared on Holder plus the inherited protected one,
        // which makes 7. The static field, the unmarked one and the base's private one drop out.
        var marked = typeof(Holder).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.IsDefined(typeof(GetComponentAttribute), false))
            .Select(f => f.Name)
            .ToArray();
        Assert.Equal(7, marked.Length);
        // Both hooks already hold a handler in the first walk, so both walks hand over every field twice.
        var walk = marked.SelectMany(n => new[] { "S:" + n, "M:" + n }).ToArray();
        // Seven fields, two hooks and two walks make 28 calls, with S before M for every field.
        Assert.Equal(walk.Concat(walk), calls);

        // A later scene load runs no further walk.
        calls.Clear();
        SceneLoader.LoadScene(WriteScene());
        Assert.Empty(calls);
    }

    [Fact]
    public void Attribute_defaults_to_self_and_no_name()
    {
        var attribute = new GetComponentAttribute();
        Assert.Equal(GetComponentFrom.Self, attribute.ComponentAddress);
        Assert.Equal(string.Empty, attribute.TargetName);
        Assert.Equal([0, 1, 2], Enum.GetValues<GetComponentFrom>().Select(v => (int)v));
    }
    [Fact]
    public void A_failing_handler_ends_the_walk_but_not_the_scene_load()
    {
        var (holder, _) = PersistentHolder();
        // Announced to the fixture before the load, because the failure is written to the engine
        // log and does not come out of LoadScene.
        m_Engine.Exceptions.Expect<InvalidDataException>("handler failed");
        GetComponentInjection.SingleObjectClassifier += (_, _, _) => throw new InvalidDataException("handler failed");

        SceneLoader.LoadScene(WriteScene());

        Assert.NotNull(SceneObject.Find("Target"));
        // The system's handler comes after the failing one, so no field of either walk was filled.
        Assert.Null(holder.SelfField);
        // Each walk stops at its first handler failure, so there are two entries, one per walk,
        // and not one for every marked field.
        Assert.Equal(2, EngineLog.Entries.Count(e => e.Type == LogType.Exception && e.Text.Contains("handler failed")));
    }
}
