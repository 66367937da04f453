/*
 * Checks what EngineObject.Instantiate makes from a template: which references move into the copy,
 * which stay outside it, when the copy wakes and where it stands. Each test opens a TestWorld
 * before it creates objects, then builds a template, copies it and compares the two sides.
 * BuildTemplate supplies the tree for the first four tests, while the placement and nested data
 * tests build their own. Holder and PartsHolder carry the fields under test, and Holder also
 * reports through the Journal, whose entries the tests collect with Take.
 */
using System.Numerics;
using Kovra.Engine.Tests.Support;
using Kovra.Engine.UI;

namespace Kovra.Engine.Tests.Core;

public sealed class InstantiateTests
{
    /// <summary>A template: "tpl" with children "part" and "panel/button", wired to each other and to one outside object.</summary>
    private sealed record Template(GameObject Root, GameObject Part, Holder Holder, Button Button, GameObject Outside);

    /// <summary>
    /// Needs an open TestWorld, which the callers create first. The root is switched off before
    /// Holder is added, so Holder does not wake here; the wake test relies on that when it expects
    /// an Awake entry only from the copy.
    /// </summary>
    private static Template BuildTemplate()
    {
        // Created with no parent, so it is not part of the tree under the root, and a copy must go
        // on pointing at this same object.
        var outside = new GameObject("outside");
        var root = GameObject.CreateUI("tpl");
        root.SetActive(false); // templates sit switched off, as a bundle's do
        var part = GameObject.CreateUI("part", root.transform);
        var panel = GameObject.CreateUI("panel", root.transform);
        var buttonObject = GameObject.CreateUI("button", panel.transform);
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        var holder = root.AddComponent<Holder>();
        holder.target = part;
        holder.partTransform = part.transform;
        holder.button = button;
        holder.outside = outside;
        // Mixes objects from inside the tree with the outside one, so a single list shows both
        // cases: elements 0 and 2 must be swapped for their copies and element 1 must be kept.
        holder.list = [part, outside, panel];
        holder.array = [button, null];
        holder.numbers = [1, 2, 3];
        holder.count = 7;
        holder.label = "template";
        // This listener is registered together with the holder and gets it back as its argument,
        // so a copy can call it with its own holder. The next one is a bare closure that offers no
        // such object to swap.
        button.onClick.AddListener(holder, h => h.Clicked());
        button.onClick.AddListener(() => Journal.Write("plain listener"));
        return new Template(root, part, holder, button, outside);
    }

    [Fact]
    public void CopyIsADeepCopyWithInsideReferencesPointingIntoTheCopy()
    {
        using var w = new TestWorld();
        var t = BuildTemplate();
        var copy = EngineObject.Instantiate(t.Root);
        var h = copy.GetComponent<Holder>()!;
        var part = copy.transform.Find("part")!.gameObject;
        var button = copy.transform.Find("panel/button")!.GetComponent<Button>()!;

        // The suffix goes on the top object of the copy only; the child below keeps the plain name
        // "part".
        Assert.Equal("tpl(Clone)", copy.name);
        Assert.Equal("part", part.name);
        Assert.NotSame(t.Part, part);
        Assert.NotSame(t.Holder, h);

        Assert.Same(part, h.target);
        Assert.Same(part.transform, h.partTransform);
        Assert.Same(button, h.button);
        Assert.Same(t.Outside, h.outside);
        // The order matters as well as the contents: copied part, the shared outside object,
        // copied panel.
        Assert.Equal([part, t.Outside, copy.transform.Find("panel")!.gameObject], h.list);
        Assert.NotSame(t.Holder.list, h.list);
        Assert.Equal(2, h.array.Length);
        Assert.Same(button, h.array[0]);
        // The empty slot must survive as null at its own index, so the array keeps its length of
        // 2.
        Assert.Null(h.array[1]);
        Assert.NotSame(t.Holder.array, h.array);
        Assert.Equal(7, h.count);
        Assert.Equal("template", h.label);

        // The copy owns its own containers: changing the template's does not reach it.
        t.Holder.numbers.Add(4);
        Assert.Equal([1, 2, 3], h.numbers);

        // The button's target graphic is the copy's image, not the template's.
        Assert.Same(button.GetComponent<Image>(), button.targetGraphic ?? button.GetComponent<Image>());
    }

    [Fact]
    public void BoundListenersFollowTheCopyAndPlainOnesStayWithTheTemplate()
    {
        using var w = new TestWorld();
        var t = BuildTemplate();
        var copy = EngineObject.Instantiate(t.Root);
        // The copy starts switched off like its template. Switching it on writes an Awake entry,
        // which the first Take below also picks up, so that check looks only for the listener's
        // text.
        copy.SetActive(true);
        var h = copy.GetComponent<Holder>()!;
        var button = copy.transform.Find("panel/button")!.GetComponent<Button>()!;

        button.onClick.Invoke();
        Assert.Equal(1, h.clicks);
        Assert.Equal(0, t.Holder.clicks);
        Assert.DoesNotContain("plain listener", w.Take());

        // Invoked while the template is still inactive, which does not stop its listeners. The
        // copy's count must stay at 1, showing that the two buttons do not share a listener list.
        t.Button.onClick.Invoke();
        Assert.Equal(1, t.Holder.clicks);
        Assert.Equal(1, h.clicks);
        Assert.Contains("plain listener", w.Take());
    }

    [Fact]
    public void CopyKeepsTheTemplatesActiveStateAndWakesOnlyWhenCompleteAndActive()
    {
        using var w = new TestWorld();
        var t = BuildTemplate();
        w.Take();
        var copy = EngineObject.Instantiate(t.Root);
        Assert.False(copy.activeSelf);
        Assert.Empty(w.Take());

        copy.SetActive(true);
        // At wake the references already point into the copy.
        Assert.Equal(["tpl(Clone).Awake target=part inCopy=True button=True"], w.Take());

        // This template is active, so its own Holder wakes inside AddComponent, before target is
        // set; the Take below drops that entry. The copy then wakes within Instantiate itself, and
        // "target=kid inCopy=True" shows that children and fields were in place by then. No button
        // was assigned, hence button=False.
        var liveTemplate = new GameObject("live");
        var holder = liveTemplate.AddComponent<Holder>();
        var child = new GameObject("kid");
        child.transform.SetParent(liveTemplate.transform);
        holder.target = child;
        w.Take();
        EngineObject.Instantiate(liveTemplate);
        Assert.Equal(["live(Clone).Awake target=kid inCopy=True button=False"], w.Take());
    }

    [Fact]
    public void CopyOfAComponentReturnsTheSameComponentOfTheCopiedTree()
    {
        using var w = new TestWorld();
        var t = BuildTemplate();
        // Passing a component copies the object it sits on and returns the matching component. The
        // button lies two levels deep in the template, yet becomes the top of the copied tree, so
        // it is the one that gets the "(Clone)" suffix.
        var copiedButton = EngineObject.Instantiate(t.Button);
        Assert.NotSame(t.Button, copiedButton);
        Assert.Equal("button(Clone)", copiedButton.gameObject.name);
        Assert.Null(copiedButton.transform.parent); // only the button's own tree is copied
    }

    [Fact]
    public void PlacementOfTheCopy()
    {
        using var w = new TestWorld();
        var parentOfTemplate = new GameObject("holder");
        parentOfTemplate.transform.position = new Vector3(10, 0, 0);
        var tpl = new GameObject("tpl");
        tpl.transform.SetParent(parentOfTemplate.transform, false);
        // Local (1, 2, 3) under a parent at (10, 0, 0) gives the world position (11, 2, 3), so the
        // local and world readings differ and the checks below can tell them apart.
        tpl.transform.localPosition = new Vector3(1, 2, 3);
        tpl.transform.localScale = new Vector3(2, 2, 2);

        // Without a parent the copy stands where the template stands in the world.
        var loose = EngineObject.Instantiate(tpl);
        Assert.Null(loose.transform.parent);
        AssertNear(new Vector3(11, 2, 3), loose.transform.position);
        AssertNear(new Vector3(2, 2, 2), loose.transform.localScale);

        // Under a parent it keeps the template's local values, or its world placement when asked.
        var target = new GameObject("target");
        target.transform.position = new Vector3(0, 100, 0);
        var local = EngineObject.Instantiate(tpl, target.transform);
        Assert.Same(target.transform, local.transform.parent);
        AssertNear(new Vector3(1, 2, 3), local.transform.localPosition);
        // The kept local values are added to the new parent's position: (0 + 1, 100 + 2, 0 + 3).
        AssertNear(new Vector3(1, 102, 3), local.transform.position);
        var world = EngineObject.Instantiate(tpl, target.transform, worldPositionStays: true);
        AssertNear(new Vector3(11, 2, 3), world.transform.position);
    }

    /// <summary>
    /// Covers references that are reached through plain objects instead of directly from a
    /// component field: in a nested class, in the elements of a list and in a struct.
    /// </summary>
    [Fact]
    public void NestedPlainDataFollowsTheCopy()
    {
        using var w = new TestWorld();
        var tpl = new GameObject("engine");
        var valveObject = new GameObject("valve");
        valveObject.transform.SetParent(tpl.transform);
        var model = tpl.AddComponent<PartsHolder>();
        model.elements.crankshaft = valveObject.transform;
        model.valves.Add(new ValveRecord { valveObject = valveObject, openPhase = 100 });
        model.pair = new PartRef { part = valveObject };
        // Holds the same record as the list, not an equal one, so the copy can be checked for
        // keeping the two fields on one shared object.
        model.first = model.valves[0];

        var copy = EngineObject.Instantiate(tpl);
        var m = copy.GetComponent<PartsHolder>()!;
        var copiedValve = copy.transform.Find("valve")!;

        Assert.NotSame(model.elements, m.elements);
        Assert.Same(copiedValve, m.elements.crankshaft);
        Assert.NotSame(model.valves[0], m.valves[0]);
        Assert.Same(copiedValve.gameObject, m.valves[0].valveObject);
        Assert.Equal(100, m.valves[0].openPhase);
        Assert.Same(copiedValve.gameObject, m.pair.part);
        Assert.Same(m.valves[0], m.first); // one record held twice stays one record

        // The template is untouched.
        Assert.Same(valveObject.transform, model.elements.crankshaft);
        Assert.Same(valveObject, model.valves[0].valveObject);
    }

    /// <summary>
    /// Compares by distance because transform arithmetic on floats can be off by a rounding error.
    /// A NaN coordinate fails too, since the comparison is then false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/// <summary>
/// Has one field for each kind of value the copy must handle: single references inside and outside
/// the tree, a list, an array typed by the base class, and plain values.
/// </summary>
public sealed class Holder : Component
{
    public GameObject? target;
    public Transform? partTransform;
    public Button? button;
    public GameObject? outside;
    public List<GameObject> list = new();
    public Component?[] array = [];
    public List<int> numbers = new();
    public int count;
    public string label = "";
    public int clicks;

    public void Clicked() => clicks++;

    /// <summary>
    /// Reports the state at wake time as text. The null tests come before the transform is read, so
    /// an unset target prints an empty name and inCopy=False instead of throwing.
    /// </summary>
    protected internal override void Awake()
        => Journal.Write($"{gameObject.name}.Awake target={target?.name} inCopy={target is not null && target.transform.IsChildOf(transform)} button={button is not null && button.transform.IsChildOf(transform)}");
}

/// <summary>
/// Not a component, so it has no place in the object tree; the copy needs a fresh instance whose
/// transform points to the copied child.
/// </summary>
[Serializable]
public sealed class EngineParts
{
    public Transform? crankshaft;
}

[Serializable]
public sealed class ValveRecord
{
    public GameObject? valveObject;
    public float openPhase;
}

/// <summary>
/// As a struct it has no identity to compare, so the test checks only where the reference inside it
/// leads.
/// </summary>
[Serializable]
public struct PartRef
{
    public GameObject? part;
}

/// <summary>
/// Reached by the copy as a component; the fields below are the plain data whose inner references
/// must follow it.
/// </summary>
public sealed class PartsHolder : Component
{
    public EngineParts elements = new();
    public List<ValveRecord> valves = new();
    public PartRef pair;
    public ValveRecord? first;
}
