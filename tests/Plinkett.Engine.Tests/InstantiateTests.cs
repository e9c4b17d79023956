/*
 * Checks what Instantiate does with an object tree: references into the tree must lead to the
 * copies, those to objects outside stay, and lists, arrays and serializable objects become
 * separate ones. The tests fill a template, copy it and compare the fields of both. Most templates
 * are deactivated first, so the copy arrives inactive and its Awake waits for SetActive, which
 * leaves room to look at it or change it before it wakes. One test puts objects of the wrong type
 * into fields and checks that the failed copy leaves nothing behind.
 */
using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

public class InstantiateTests
{
    /// <summary>
    /// Neither a component nor an engine object: it is copied as a value, so the copy has its own
    /// Row with the reference inside mapped.
    /// </summary>
    [Serializable]
    public sealed class Row
    {
        public int value;
        public GameObject? target;
    }

    sealed class Holder : Component
    {
        public GameObject? insideObject;
        public Holder? insideComponent;
        public Transform? outside;
        public List<GameObject> list = new();
        public GameObject[] array = Array.Empty<GameObject>();
        public Row row = new();
        public int number;
        /// <summary>
        /// What number held when Awake ran. -1 means it has not run, which sets it apart from
        /// waking before the settings were in place.
        /// </summary>
        public int awakeSawNumber = -1;
        /// <summary>
        /// Private and without SerializeField, so it is not carried over; compare _kept in
        /// BaseHolder, which is.
        /// </summary>
        int _private = 7;
        bool _woke;

        public bool Woke => _woke;

        public int Private => _private;
        public void SetPrivate(int v) => _private = v;
        public override void Awake()
        {
            _woke = true;
            awakeSawNumber = number;
        }
    }

    [Fact]
    public void References_inside_the_copy_point_at_the_copies_and_outside_ones_stay()
    {
        using var h = new HostHarness();
        var outside = new GameObject("Outside");
        var template = new GameObject("Template");
        var child = new GameObject("Child", template.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var grandChild = new GameObject("GrandChild", child.transform);
        var other = grandChild.AddComponent<Holder>();
        var holder = template.AddComponent<Holder>(x =>
        {
            x.insideObject = child;
            // Points two levels down to a component, so the copier has to find the counterpart of
            // a component and not just of a game object.
            x.insideComponent = other;
            x.outside = outside.transform;
            // One object inside the template and one outside in the same list: each element must
            // be decided by itself.
            x.list = new List<GameObject> { child, outside };
            x.array = new[] { grandChild };
            x.row = new Row { value = 5, target = child };
            x.number = 42;
        });
        // Differs from the initial 7, so the check on the copy can tell a new value from a carried
        // one.
        holder.SetPrivate(99);
        // The copy takes over the inactive state, and so Awake does not run inside Instantiate.
        template.SetActive(false);

        var parent = new GameObject("Parent");
        var copy = EngineObject.Instantiate(template, parent.transform);
        var copyHolder = copy.GetComponent<Holder>()!;
        var copyChild = copy.transform.Find("Child")!.gameObject;

        Assert.NotSame(template, copy);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.False(copy.activeSelf);
        Assert.Same(copyChild, copyHolder.insideObject);
        Assert.Same(copyChild.transform.Find("GrandChild")!.GetComponent<Holder>(), copyHolder.insideComponent);
        Assert.Same(outside.transform, copyHolder.outside);
        Assert.NotSame(holder.list, copyHolder.list);
        Assert.Equal(new[] { copyChild, outside }, copyHolder.list);
        Assert.Same(copyChild.transform.Find("GrandChild")!.gameObject, copyHolder.array[0]);
        Assert.NotSame(holder.row, copyHolder.row);
        Assert.Equal(5, copyHolder.row.value);
        Assert.Same(copyChild, copyHolder.row.target);
        Assert.Equal(new Vector3(1, 2, 3), copyChild.transform.localPosition);
        // Private state is the constructor's, not the template's.
        Assert.Equal(7, copyHolder.Private);

        // The copy wakes when activated, with its settings already in place.
        Assert.False(copyHolder.Woke);
        // Set between copying and waking. Awake must see 43, where 42 would mean that it ran too
        // early.
        copyHolder.number = 43;
        copy.SetActive(true);
        Assert.True(copyHolder.Woke);
        Assert.Equal(43, copyHolder.awakeSawNumber);
        // Changing the copy leaves the template alone.
        copyHolder.list.Clear();
        Assert.Equal(2, holder.list.Count);
    }

    /// <summary>
    /// A base class with fields of its own, to check that inherited ones are carried too, the
    /// private one marked SerializeField among them.
    /// </summary>
    class BaseHolder : Component
    {
        public Vector3 spot;
        [SerializeField] string _kept = "";
        public string Kept { get => _kept; set => _kept = value; }
    }

    sealed class MixedHolder : BaseHolder
    {
        public string label = "";
        /// <summary>
        /// The declared type says nothing about the content: the reference is mapped because of the
        /// object it holds at the time.
        /// </summary>
        public object? anything;
        /// <summary>
        /// Readonly, yet its contents reach the copy, in a list that belongs to the copy.
        /// </summary>
        public readonly List<int> fixedList = new();
        public List<Vector3> points = new();
        public GameObject? spawnOnWake;
        public GameObject? spawned;

        public override void Awake()
        {
            // A copy made while a copy wakes gets its own mapping.
            if (spawnOnWake != null) spawned = Instantiate(spawnOnWake);
        }
    }

    [Fact]
    public void Every_kind_of_field_is_carried_over_and_each_copy_maps_afresh()
    {
        using var h = new HostHarness();
        var extra = new GameObject("Extra");
        extra.SetActive(false);
        var template = new GameObject("Template");
        var child = new GameObject("Child", template.transform);
        var mixed = template.AddComponent<MixedHolder>(x =>
        {
            x.spot = new Vector3(4, 5, 6);
            x.Kept = "kept";
            x.label = "label";
            x.anything = child;
            x.fixedList.Add(8);
            x.points.Add(new Vector3(1, 1, 2));
            // Outside the template, so each copy refers to this same object and makes its own
            // clone of it on waking.
            x.spawnOnWake = extra;
        });
        template.SetActive(false);

        var copy = EngineObject.Instantiate(template);
        var c = copy.GetComponent<MixedHolder>()!;
        var copyChild = copy.transform.Find("Child")!.gameObject;
        Assert.Equal(new Vector3(4, 5, 6), c.spot);
        Assert.Equal("kept", c.Kept);
        Assert.Equal("label", c.label);
        Assert.Same(copyChild, c.anything);
        Assert.NotSame(mixed.fixedList, c.fixedList);
        Assert.Equal([8], c.fixedList);
        Assert.NotSame(mixed.points, c.points);
        Assert.Equal([new Vector3(1, 1, 2)], c.points);

        // Awake runs here and calls Instantiate itself. The clone it makes differs from extra, the
        // object it was made from.
        copy.SetActive(true);
        Assert.NotNull(c.spawned);
        Assert.NotSame(extra, c.spawned);
        // The next copy maps afresh: nothing of the copies before leaks into it.
        var again = EngineObject.Instantiate(template).GetComponent<MixedHolder>()!;
        Assert.Same(again.gameObject.transform.Find("Child")!.gameObject, again.anything);
        // Still extra, and not the clone the first copy spawned: neither the mapping nor the
        // template took anything from that copy.
        Assert.Same(extra, again.spawnOnWake);
    }

    [Fact]
    public void An_active_template_copy_wakes_after_every_component_has_its_settings()
    {
        using var h = new HostHarness();
        var template = new GameObject("T");
        template.AddComponent<Holder>(x => x.number = 3);
        // Given a component, Instantiate copies its whole object and returns the matching
        // component. The template is active, so the copy has already woken on return, and it saw
        // 3.
        var copy = EngineObject.Instantiate(template.GetComponent<Holder>()!);
        Assert.Equal(3, copy.awakeSawNumber);
        Assert.Null(copy.transform.parent);
    }

    sealed class Misfits : Component
    {
        /// <summary>
        /// Static, so it counts the wakings of template and copies together. The test sets it to
        /// zero once the template is built, so that what follows counts copies alone.
        /// </summary>
        public static int Woken;
        public List<Transform> list = new();
        public Transform[] array = Array.Empty<Transform>();
        public Row row = new();
        public GameObject? single;
        public bool failCopy;

        public override void Awake() => Woken++;

        /// <summary>
        /// Leaves the fields to the copier, which maps them without its help, as the good copy at
        /// the end of the test shows. Its part is to fail on demand, as a component's own copy code
        /// might.
        /// </summary>
        public override void CopyFrom(Component source, IReferenceMap map)
        {
            if (((Misfits)source).failCopy) throw new InvalidOperationException("this component cannot be copied");
        }
    }

    /// <summary>An object of another type where a slot's type says it cannot be, as a fault below the copier would leave it.</summary>
    static T Disguised<T>(object o) where T : class => System.Runtime.CompilerServices.Unsafe.As<T>(o);

    // Where the wrong object sits, and what the refusal must name: the field, the slot's type and the object's.
    [Theory]
    [InlineData("list", "Misfits.list (List<Transform>)", "element 1 of List<Transform> (Transform): 'Child' (GameObject) maps to 'Child' (GameObject)")]
    [InlineData("array", "Misfits.array (Transform[])", "element 0 of Transform[] (Transform): 'Child' (GameObject) maps to 'Child' (GameObject)")]
    [InlineData("row", "Misfits.row (Row)", "Row.target (GameObject): 'Child' (Transform) maps to 'Child' (Transform)")]
    [InlineData("field", "Misfits.single (GameObject) holding Transform", "the field (GameObject): 'Child' (Transform)")]
    [InlineData("copy", "", "this component cannot be copied")]
    public void A_copy_that_would_put_an_object_where_its_type_cannot_go_is_abandoned_naming_the_field_and_both_types(string where, string field, string detail)
    {
        using var h = new HostHarness();
        var template = new GameObject("Template");
        var child = new GameObject("Child", template.transform);
        var inner = new GameObject("Inner", child.transform);
        inner.AddComponent<Holder>();
        var misfits = inner.AddComponent<Misfits>();
        switch (where)
        {
            // Element 0 is sound, so the message has to name element 1 and not just the list.
            case "list": misfits.list = [child.transform, Disguised<Transform>(child)]; break;
            case "array":
                // A plain array store checks the element type at run time and would throw here in
                // the test, before any copy was made.
                misfits.array = new Transform[1];
                // Written through a reference: an array store would check the type.
                System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(misfits.array) = Disguised<Transform>(child);
                break;
            // The wrong object sits one level deeper, inside a Row, so the message must name the
            // Row's field as well as the component's.
            case "row": misfits.row = new Row { target = Disguised<GameObject>(child.transform) }; break;
            case "field": misfits.single = Disguised<GameObject>(child.transform); break;
            case "copy": misfits.failCopy = true; break;
        }
        var parent = new GameObject("Parent");
        // Counted with Parent already there, so any difference afterwards comes from the abandoned
        // copy.
        var roots = template.scene.rootCount;
        Misfits.Woken = 0;

        var e = Assert.ThrowsAny<InvalidOperationException>(() => EngineObject.Instantiate(template, parent.transform));

        Assert.Contains(detail, e.Message, StringComparison.Ordinal);
        // The path leads from the template's root to the object that holds the component. The copy
        // case gives no field, as the component's own exception is what counts there.
        if (field.Length > 0) Assert.Contains($"copy of 'Template' abandoned: at 'Template/Child/Inner', {field}: ", e.Message, StringComparison.Ordinal);
        // Nothing of the copy is left in the scene, and none of it woke or runs.
        Assert.Equal(0, parent.transform.childCount);
        Assert.Equal(roots, template.scene.rootCount);
        // Two frames give anything left waiting the chance to wake or run before the count is
        // read.
        h.Frames(2);
        Assert.Equal(0, Misfits.Woken);
        // The template is as it was, and the next copy of a sound template maps as ever.
        Assert.Same(template.transform, child.transform.parent);
        // Mends all the fields at once, whichever case ran, so the same template can now be
        // copied. Success shows that the failure left no half-made mapping behind.
        misfits.list = [child.transform];
        misfits.array = [];
        misfits.row = new Row { target = child };
        misfits.single = child;
        misfits.failCopy = false;
        var copy = EngineObject.Instantiate(template, parent.transform);
        var copied = copy.transform.Find("Child")!.Find("Inner")!.GetComponent<Misfits>()!;
        Assert.Same(copy.transform.Find("Child"), copied.list[0]);
        Assert.Same(copy.transform.Find("Child")!.gameObject, copied.row.target);
        Assert.Same(copy.transform.Find("Child")!.gameObject, copied.single);
    }
}

public class InstantiateFieldTypesTests
{
    /// <summary>
    /// Holds a reference, a list of references and a plain number, so copying a list of these has
    /// to map on two levels.
    /// </summary>
    [Serializable]
    public sealed class Step
    {
        public GameObject? at;
        public List<GameObject> also = new();
        public float wait;
    }

    /// <summary>
    /// A list by inheritance but not List&lt;GameObject&gt; itself, which makes the difference: it
    /// is shared with the copy and its elements are not mapped.
    /// </summary>
    public sealed class Names : List<GameObject>;

    public interface IMark;

    public sealed class Mark : Component, IMark;

    sealed class Typed : Component
    {
        public List<Step> steps = new();
        public Step[] stepArray = [];
        public List<Vector3> points = new();
        public float[] weights = [];
        public GameObject[] objects = [];
        public Names names = new();
        public IMark? mark;
        /// <summary>
        /// A delegate has no counterpart in the copy, so both components hold the same one.
        /// </summary>
        public Action? whenDone;
        public readonly List<GameObject> fixedObjects = new();
    }

    [Fact]
    public void Each_declared_field_type_copies_as_the_value_it_holds_would()
    {
        using var h = new HostHarness();
        var outside = new GameObject("Outside");
        var template = new GameObject("T");
        var child = new GameObject("Child", template.transform);
        var mark = child.AddComponent<Mark>();
        Action done = () => { };
        var t = template.AddComponent<Typed>(x =>
        {
            // The null element must stay a null in its place, neither dropped nor replaced by an
            // empty Step.
            x.steps = [new Step { at = child, also = [child, outside], wait = 1.5f }, null!];
            x.stepArray = [new Step { at = outside, wait = 2f }];
            x.points = [new Vector3(1, 2, 3), new Vector3(4, 5, 6)];
            x.weights = [0.25f, 0.75f];
            // Three kinds of element in one array: an inner object to be mapped, an outer one to
            // be kept and a null.
            x.objects = [child, outside, null!];
            x.names = [child];
            x.mark = mark;
            x.whenDone = done;
            x.fixedObjects.Add(child);
        });
        template.SetActive(false);

        var copy = EngineObject.Instantiate(template).GetComponent<Typed>()!;
        var copyChild = copy.transform.Find("Child")!.gameObject;

        Assert.NotSame(t.steps, copy.steps);
        Assert.NotSame(t.steps[0], copy.steps[0]);
        Assert.Same(copyChild, copy.steps[0].at);
        // The list inside a copied Step is mapped element by element as well: child becomes its
        // copy, outside stays.
        Assert.Equal([copyChild, outside], copy.steps[0].also);
        Assert.NotSame(t.steps[0].also, copy.steps[0].also);
        Assert.Equal(1.5f, copy.steps[0].wait);
        Assert.Null(copy.steps[1]);
        Assert.NotSame(t.stepArray[0], copy.stepArray[0]);
        Assert.Same(outside, copy.stepArray[0].at);
        Assert.Equal(2f, copy.stepArray[0].wait);
        // Vectors and floats hold no references to map, but their containers must still be
        // separate, or a change in the copy would show in the template.
        Assert.NotSame(t.points, copy.points);
        Assert.Equal(t.points, copy.points);
        Assert.NotSame(t.weights, copy.weights);
        Assert.Equal([0.25f, 0.75f], copy.weights);
        Assert.Equal(new GameObject?[] { copyChild, outside, null }, copy.objects);
        // A class derived from the list is carried over as it is, as any other class.
        Assert.Same(t.names, copy.names);
        // A field of an interface type is mapped by what it holds.
        Assert.Same(copyChild.GetComponent<Mark>(), copy.mark);
        Assert.Same(done, copy.whenDone);
        Assert.Equal([copyChild], copy.fixedObjects);
        Assert.NotSame(t.fixedObjects, copy.fixedObjects);
    }
}
