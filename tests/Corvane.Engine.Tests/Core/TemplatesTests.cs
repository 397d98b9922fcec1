/*
 * Checks what Templates.Instantiate duplicates, shares, redirects or leaves out when it copies an
 * object tree. Most tests build a template under Templates.Holder, fill its components through the
 * AddComponent callback, copy it, and compare the copy with the template. References to objects
 * inside the template must lead to their counterparts in the copy, while references to outside
 * objects stay as they are. The private components below supply the field types these cases need.
 */
using System.Numerics;

namespace Corvane.Engine.Tests.Core;

public class TemplatesTests
{
    /// <summary>
    /// A plain class, neither component nor asset, so a copy must receive its own instance,
    /// including its own nested list.
    /// </summary>
    private sealed class Settings
    {
        public int Speed = 1;
        public List<int> Steps = [];
    }

    /// <summary>
    /// Mixes references, an asset, a list, a plain object and private state, so that one copy shows
    /// how each kind is treated.
    /// </summary>
    private sealed class Part : SceneComponent
    {
        public int Value;
        public SceneObject? Target;
        public Part? Partner;
        public Texture2D? Picture;
        public List<SceneObject> Items = [];
        public Settings Config = new();
        /// <summary>
        /// Private but marked, so its value is copied. The unmarked private field below is the
        /// opposite case and is back at 0 in the copy.
        /// </summary>
        [Serialized] private string _secret = "";
        private int _runtime;
        /// <summary>
        /// Records hook calls in order on this instance, showing both whether the hooks ran and in
        /// which sequence.
        /// </summary>
        public readonly List<string> Hooks = [];

        public string Secret { get => _secret; set => _secret = value; }

        public int Runtime { get => _runtime; set => _runtime = value; }

        /// <summary>
        /// Notes the target's name as it is at creation. A hook that ran before the references were
        /// set would record "created:-".
        /// </summary>
        protected override void OnCreated() => Hooks.Add("created:" + (Target?.Name ?? "-"));

        protected override void OnEnabled() => Hooks.Add("enabled");
    }

    /// <summary>
    /// The two case-insensitive comparers are part of what must be copied; a container rebuilt with
    /// the default comparer would no longer find "Red" under "red".
    /// </summary>
    private sealed class Tables : SceneComponent
    {
        public Dictionary<string, List<int>> ByName = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<string> Tags = new(StringComparer.OrdinalIgnoreCase);
        public Dictionary<string, SceneObject> Links = [];
        public SortedDictionary<int, string> Ranks = [];
        public Queue<int> Waiting = new();
        public Stack<int> Undo = new();
    }

    [Fact]
    public void CopiesGetContainersOfTheirOwnWithTheSameComparersOrderAndRemappedReferences()
    {
        using var host = new GameHost();
        var outside = new SceneObject("Outside");
        var template = new SceneObject("Board", Templates.Holder);
        var inner = new SceneObject("Inner", template);
        var tables = template.AddComponent<Tables>(t =>
        {
            t.ByName["Red"] = [1, 2];
            t.Tags.Add("Big");
            // One link points inside the template and one outside, so the values of a dictionary
            // are tested for both treatments.
            t.Links["inner"] = inner;
            t.Links["outer"] = outside;
            t.Ranks[2] = "b";
            t.Ranks[1] = "a";
            t.Waiting.Enqueue(1);
            t.Waiting.Enqueue(2);
            t.Undo.Push(1);
            t.Undo.Push(2);
        });

        var copy = Templates.Instantiate(template).GetComponent<Tables>()!;
        // The lookup throws if the comparer was lost. Adding to the inner list also tests its
        // depth of copying: the template's list must remain [1, 2].
        copy.ByName["red"].Add(3);
        copy.ByName["Blue"] = [];
        copy.Tags.Add("small");
        copy.Ranks.Remove(1);
        copy.Waiting.Dequeue();
        // A stack enumerates from the top, so refilling one in that order would reverse it. With
        // the order kept, this pops 2 and leaves [1].
        copy.Undo.Pop();

        Assert.Equal([1, 2], tables.ByName["RED"]);
        Assert.Equal(["Red"], tables.ByName.Keys);
        Assert.Equal(["Big"], tables.Tags);
        // The keys went in as 2, 1 and read back sorted; they also show that removing 1 from the
        // copy left the template alone.
        Assert.Equal([1, 2], tables.Ranks.Keys);
        Assert.Equal([1, 2], tables.Waiting);
        Assert.Equal([2, 1], tables.Undo);
        Assert.Equal([1, 2, 3], copy.ByName["RED"]);
        Assert.Contains("BIG", copy.Tags);
        Assert.Equal([2], copy.Waiting);
        Assert.Equal([1], copy.Undo);
        Assert.Same(copy.SceneObject.FindChild("Inner"), copy.Links["inner"]);
        Assert.Same(outside, copy.Links["outer"]);
    }

    [Fact]
    public void CopyRemapsInnerReferencesKeepsOuterOnesAndCopiesSettings()
    {
        using var host = new GameHost();
        var outside = new SceneObject("Outside");
        var texture = new Texture2D(2, 2);
        var template = new SceneObject("Effect", Templates.Holder);
        var child = new SceneObject("Spark", template) { Layer = 5, Tag = "fx" };
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Created before the root's part, so that part can refer to a component on another object
        // of the same template.
        var childPart = child.AddComponent<Part>(p => p.Value = 7);
        var part = template.AddComponent<Part>(p =>
        {
            p.Value = 3;
            p.Target = child;
            p.Partner = childPart;
            p.Picture = texture;
            // The list mixes an inner and an outer object, so references have to be redirected
            // element by element.
            p.Items = [child, outside];
            p.Config = new Settings { Speed = 9, Steps = [1, 2] };
            p.Secret = "s";
            p.Runtime = 42;
        });
        Assert.Empty(part.Hooks); // a template under the holder never comes alive

        var parent = new SceneObject("Parent");
        // The position applies to the root of the copy only; the child must keep its own local
        // position of (1, 2, 3).
        var copy = Templates.Instantiate(template, parent, new Vector3(5, 0, 0), null);

        var copyPart = copy.GetComponent<Part>()!;
        var copyChild = copy.FindChild("Spark")!;
        Assert.Same(parent, copy.Parent);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 3), copyChild.Transform.LocalPosition);
        Assert.Equal((5, "fx"), (copyChild.Layer, copyChild.Tag));
        Assert.Equal(3, copyPart.Value);
        Assert.Same(copyChild, copyPart.Target);
        Assert.Same(copyChild.GetComponent<Part>(), copyPart.Partner);
        // Assets are shared: the copy shows the very same texture, unlike the Settings object,
        // which is duplicated.
        Assert.Same(texture, copyPart.Picture);
        Assert.Equal([copyChild, outside], copyPart.Items);
        Assert.NotSame(part.Config, copyPart.Config);
        Assert.Equal(9, copyPart.Config.Speed);
        Assert.Equal([1, 2], copyPart.Config.Steps);
        Assert.NotSame(part.Config.Steps, copyPart.Config.Steps);
        Assert.Equal("s", copyPart.Secret);
        Assert.Equal(0, copyPart.Runtime);
        // Hooks run after every setting is in place, so a creation hook sees the remapped reference.
        Assert.Equal(["created:Spark", "enabled"], copyPart.Hooks);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void CopyTakesTheTemplatesActiveFlag(bool templateActive, bool copyActive)
    {
        using var host = new GameHost();
        var template = new SceneObject("T", Templates.Holder, templateActive);
        var part = template.AddComponent<Part>();
        // Given a component, Instantiate copies its whole object and returns the matching
        // component. The null parent puts the copy outside the holder, so the active flag alone
        // decides whether it comes alive.
        var copy = Templates.Instantiate(part, null);
        Assert.Equal(copyActive, copy.SceneObject.ActiveInHierarchy);
        // An active copy records two hooks, creation and enabling; an inactive one records
        // neither.
        Assert.Equal(copyActive ? 2 : 0, copy.Hooks.Count);
        Assert.NotSame(part, copy);
    }

    [Fact]
    public void CopiesKeepTheTemplatesRectangleLayout()
    {
        using var host = new GameHost();
        var template = new SceneObject("Panel", Templates.Holder);
        template.AddComponent<Corvane.Engine.UI.RectTransform>(r => r.SizeDelta = new Vector2(300, 200));
        var child = new SceneObject("Arrow", template);
        var rect = child.AddComponent<Corvane.Engine.UI.RectTransform>();
        // Both anchors sit on one corner of the parent, so the child's place depends on the
        // parent's 300 by 200 size as well as on its own values.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0);
        rect.SizeDelta = new Vector2(20, 30);
        rect.AnchoredPosition = new Vector2(15, -40);

        var copy = Templates.Instantiate(template).FindChild("Arrow")!.GetComponent<Corvane.Engine.UI.RectTransform>()!;

        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(20, 30), new Vector2(15, -40)),
            (copy.AnchorMin, copy.AnchorMax, copy.Pivot, copy.SizeDelta, copy.AnchoredPosition));
        // The layout values could match while the resulting position did not, so the local
        // position is compared too.
        Assert.Equal(child.Transform.LocalPosition, copy.Transform.LocalPosition);
    }

    [Fact]
    public void ComponentCopiesOfACanvasRootAreTheMatchingComponentsAndKeepOneRectangle()
    {
        using var host = new GameHost();
        // Built as screen roots are: the canvas first, which adds the rectangle, then the rectangle set up.
        var template = new SceneObject("Screen", Templates.Holder, active: false);
        template.AddComponent<Corvane.Engine.UI.Canvas>(c => c.SortingOrder = 100);
        var rect = Corvane.Engine.UI.RectTransform.Of(template);
        rect.SizeDelta = new Vector2(300, 200);
        var part = template.AddComponent<Part>(p => p.Value = 7);

        // Two separate copies are made, each asked for through a different component, and each
        // call must return the component of the type it was given.
        var partCopy = Templates.Instantiate(part);
        var rectCopy = Templates.Instantiate(rect);

        Assert.Equal(7, partCopy.Value);
        Assert.NotSame(part, partCopy);
        // Adding a canvas also adds a rectangle, so copying both components could leave two.
        // Exactly one may exist, and it must be the one returned, with the template's size on it.
        var rects = rectCopy.SceneObject.GetComponents<Corvane.Engine.UI.RectTransform>();
        Assert.Same(rectCopy, Assert.Single(rects));
        Assert.Equal(new Vector2(300, 200), rectCopy.SizeDelta);
    }
}
