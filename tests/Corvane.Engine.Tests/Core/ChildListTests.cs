using CsCheck;

namespace Corvane.Engine.Tests.Core;

public class ChildListTests
{
    // Adds at the end, inserts, removals anywhere and at the front (a pool's hand-out), clears: the children
    // stay in the order a plain list keeps them, and each is found where it is.
    [Fact]
    public void ChildrenKeepAPlainListsOrderThroughAnyAddsAndRemovals()
    {
        using var host = new GameHost();
        var objects = Enumerable.Range(0, 300).Select(i => new SceneObject("O" + i)).ToArray();
        Gen.Select(Gen.Int[0, 5], Gen.Int[0, 999]).Array[0, 400].Sample(ops =>
        {
            var list = new ChildList();
            var model = new List<SceneObject>();
            var next = 0;
            SceneObject Fresh()
            {
                while (model.Contains(objects[next % objects.Length]))
                    next++;
                return objects[next++ % objects.Length];
            }
            foreach (var (op, at) in ops)
            {
                switch (op)
                {
                    case 0 when model.Count < objects.Length:
                        var added = Fresh();
                        list.Add(added);
                        model.Add(added);
                        break;
                    case 1 when model.Count < objects.Length:
                        var inserted = Fresh();
                        list.Insert(at % (model.Count + 1), inserted);
                        model.Insert(at % (model.Count + 1), inserted);
                        break;
                    case 2 when model.Count > 0:
                        list.RemoveAt(at % model.Count);
                        model.RemoveAt(at % model.Count);
                        break;
                    case 3 when model.Count > 0:
                        var removed = model[at % model.Count];
                        Assert.True(list.Remove(removed));
                        model.Remove(removed);
                        Assert.False(list.Remove(removed));
                        break;
                    case 4 when model.Count > 0:
                        list.RemoveAt(0);
                        model.RemoveAt(0);
                        break;
                    case 5 when at < 10:
                        list.Clear();
                        model.Clear();
                        break;
                }
                Assert.Equal(model, list.ToArray());
            }
            Assert.Equal(model.Count, list.Count);
            Assert.Equal(model, [.. list]);
            Assert.All(objects, o => Assert.Equal(model.IndexOf(o), list.IndexOf(o)));
        });
    }

    [Fact]
    public void AChangeDuringAWalkOverTheChildrenFailsTheWalk()
    {
        using var host = new GameHost();
        var parent = new SceneObject("P");
        _ = new SceneObject("A", parent);
        _ = new SceneObject("B", parent);

        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var child in parent.ChildList)
                _ = new SceneObject("C", parent);
        });
    }
}
