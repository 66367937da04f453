/*
 * Checks how objects are found by name, how components are found by type, and which update methods
 * a frame calls. Each test makes its own TestWorld before any object and disposes it at the end.
 * The two searches follow different orders: by name it is the walk through the hierarchy, by type
 * the order in which the components were made. Both skip inactive objects unless the type search
 * is told to include them.
 */
using System.Numerics;
using Kovra.Engine.Tests.Support;
using Kovra.Engine.UI;

namespace Kovra.Engine.Tests.Core;

/// <summary>Finding objects by name and components by type, and the frame's visit of what updates.</summary>
public sealed class FindTests
{
    [Fact]
    public void Find_by_name_gives_the_first_active_object_in_walk_order_and_follows_renames_and_destroys()
    {
        using var w = new TestWorld();
        var first = new GameObject("a");
        var second = new GameObject("a");
        var holder = new GameObject("holder");
        var nested = new GameObject("b");
        nested.transform.SetParent(holder.transform);
        var later = new GameObject("b");
        // Among same names the walk's order counts (roots in order, parents before children), not the order of making.
        var deep = new GameObject("c");
        var shallow = new GameObject("c");
        deep.transform.SetParent(nested.transform);
        shallow.transform.SetParent(holder.transform);
        // Moves shallow ahead of nested under holder. The walk is now first, second, holder,
        // shallow, nested, deep, later, so c is shallow although deep was made before it.
        shallow.transform.SetSiblingIndex(0);
        Assert.Same(first, GameObject.Find("a"));
        Assert.Same(nested, GameObject.Find("b"));
        Assert.Same(shallow, GameObject.Find("c"));

        // Being inactive hides an object, and an inactive parent hides its whole subtree: with
        // holder off, b falls to the root object later, and c has no match left.
        first.SetActive(false);
        Assert.Same(second, GameObject.Find("a"));
        holder.SetActive(false);
        Assert.Same(later, GameObject.Find("b"));
        Assert.Null(GameObject.Find("c"));
        holder.SetActive(true);

        // The object first is still inactive here, so once second is renamed no active object is
        // called a.
        second.name = "renamed";
        Assert.Null(GameObject.Find("a"));
        Assert.Same(second, GameObject.Find("renamed"));
        first.SetActive(true);
        Assert.Same(first, GameObject.Find("a"));

        // Takes nested, shallow and deep along with holder, and the searches show it at once, with
        // no frame in between.
        EngineObject.DestroyImmediate(holder);
        Assert.Same(later, GameObject.Find("b"));
        Assert.Null(GameObject.Find("c"));
        Assert.Null(GameObject.Find("holder"));

        // Kept objects come after the active scene's.
        var kept = new GameObject("later");
        EngineObject.DontDestroyOnLoad(kept);
        var here = new GameObject("later");
        Assert.Same(here, GameObject.Find("later"));
        // With a leading slash the name is a path from the root, and for a root object it gives
        // the same answer as the bare name.
        Assert.Same(here, GameObject.Find("/later"));
    }

    [Fact]
    public void Finding_by_type_takes_subtypes_in_the_order_made_and_leaves_out_what_is_gone()
    {
        using var w = new TestWorld();
        var canvas = Ui.Canvas();
        var image = Ui.Image(canvas.transform, "image", Vector2.Zero, new Vector2(10, 10));
        var label = Ui.Label(canvas.transform, "label", "x");
        var second = Ui.Image(canvas.transform, "second", Vector2.Zero, new Vector2(10, 10));
        var hidden = Ui.Label(canvas.transform, "hidden", "y");
        // Only the object is switched off; the label stays findable when inactive ones are asked
        // for, and keeps its place as the last one made.
        hidden.gameObject.SetActive(false);
        Assert.Equal<Graphic>([image, label, second], EngineObject.FindObjectsOfType<Graphic>());
        Assert.Equal<Graphic>([image, label, second, hidden], EngineObject.FindObjectsOfType<Graphic>(true));
        Assert.Equal([image, second], EngineObject.FindObjectsOfType<Image>());

        // Unlike DestroyImmediate, Destroy is followed by a step before the result is checked.
        EngineObject.Destroy(label.gameObject);
        w.Step();
        Assert.Equal<Graphic>([image, second], EngineObject.FindObjectsOfType<Graphic>());
        // A type first made after an earlier search is found by the next one.
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        Assert.Same(group, EngineObject.FindObjectOfType<CanvasGroup>());
        // A search by the base type must also reach a component whose own type had not been seen
        // before.
        Assert.Contains(group, EngineObject.FindObjectsOfType<Component>());
    }

    [Fact]
    public void Each_frame_reaches_every_kind_of_update_a_component_has_and_no_more()
    {
        using var w = new TestWorld();
        var go = new GameObject("x");
        var late = go.AddComponent<OnlyLate>();
        var plain = go.AddComponent<Plain>();
        // OnlyLate overrides nothing but LateUpdate and Plain nothing but Start, so neither may be
        // skipped for lacking an Update. Three frames must give exactly three calls.
        w.Frames(3);
        Assert.Equal(3, late.lates);
        Assert.True(plain.didStart);
        // One made later is visited from its first frame on.
        var more = go.AddComponent<OnlyLate>();
        w.Frames(2);
        // Two frames after it was made, the new component has two calls and the older one 3 + 2 =
        // 5, so adding one neither misses a frame nor repeats one.
        Assert.Equal(2, more.lates);
        Assert.Equal(5, late.lates);
    }

    /// <summary>
    /// Counts its LateUpdate calls, so a skipped or doubled visit shows as a wrong number.
    /// </summary>
    private sealed class OnlyLate : Component
    {
        public int lates;

        protected internal override void LateUpdate() => lates++;
    }

    private sealed class Plain : Component
    {
        public bool didStart;

        protected internal override void Start() => didStart = true;
    }
}
