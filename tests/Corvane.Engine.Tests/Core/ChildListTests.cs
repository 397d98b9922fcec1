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

    [Theory]
    [InlineData("add")]
    [InlineData("insert")]
    [InlineData("remove")]
    [InlineData("remove at")]
    [InlineData("clear")]
    public void AChangeDuringAWalkOverTheChildrenFailsTheWalk(string change)
    {
        using var host = new GameHost();
        var list = new ChildList();
        var objects = Enumerable.Range(0, 5).Select(i => new SceneObject("O" + i)).ToArray();
        foreach (var o in objects.Take(4))
            list.Add(o);

        var changed = false;
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var child in list)
            {
                if (changed)
                    continue;
                changed = true;
                switch (change)
                {
                    case "add": list.Add(objects[4]); break;
                    case "insert": list.Insert(1, objects[4]); break;
                    case "remove": list.Remove(objects[2]); break;
                    case "remove at": list.RemoveAt(2); break;
                    case "clear": list.Clear(); break;
                }
            }
        });
    }

    // A read of a position during a walk packs the holes away; the walk goes on with the next child.
    [Fact]
    public void AWalkGoesOnFromTheSameChildWhenAReadInsideItPacksTheList()
    {
        using var host = new GameHost();
        var list = new ChildList();
        var objects = Enumerable.Range(0, 6).Select(i => new SceneObject("O" + i)).ToArray();
        foreach (var o in objects)
            list.Add(o);
        list.Remove(objects[2]);
        list.Remove(objects[3]);

        var walked = new List<SceneObject>();
        foreach (var child in list)
        {
            walked.Add(child);
            Assert.Same(child, list[list.IndexOf(child)]);
        }

        Assert.Equal([objects[0], objects[1], objects[4], objects[5]], walked);
    }

    // A child taken out is no longer referenced by the list, wherever it stood and whether or not the list
    // packed or moved its children since: nothing it held is kept alive.
    [Theory]
    [InlineData("front")]
    [InlineData("back")]
    [InlineData("middle")]
    [InlineData("moved to the front to make room")]
    [InlineData("packed before a read")]
    [InlineData("packed when holes outnumber children")]
    [InlineData("cleared")]
    public void ARemovedChildIsNotKeptAliveByTheList(string how)
    {
        using var host = new GameHost();
        var list = new ChildList();
        var weak = Fill(list, how);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(weak, w => Assert.False(w.IsAlive));
        GC.KeepAlive(list);
    }

    // The objects are made in a frame of their own and taken out of the scene, so the list is their only holder.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> Fill(ChildList list, string how)
    {
        var objects = Enumerable.Range(0, 8).Select(i => Loose("O" + i)).ToList();
        foreach (var o in objects)
            list.Add(o);
        var gone = new List<SceneObject>();
        void Take(int i)
        {
            gone.Add(objects[i]);
            Assert.True(list.Remove(objects[i]));
        }
        switch (how)
        {
            case "front":
                Take(0);
                list.RemoveAt(0);
                gone.Add(objects[1]);
                break;
            case "back":
                Take(7);
                break;
            case "middle":
                Take(3);
                Take(4);
                break;
            case "moved to the front to make room":
                // Eight slots full; the four at the front leave, a ninth child moves the other four to the front,
                // then those leave from their new slots.
                for (var i = 0; i < 4; i++)
                    Take(i);
                list.Add(Loose("O8"));
                for (var i = 4; i < 8; i++)
                    Take(i);
                break;
            case "packed before a read":
                Take(2);
                Assert.Same(objects[3], list[2]);
                for (var i = 3; i < 8; i++)
                    Take(i);
                break;
            case "packed when holes outnumber children":
                foreach (var i in new[] { 1, 2, 3, 4, 5 })
                    Take(i);
                Take(6);
                break;
            case "cleared":
                gone.AddRange(objects);
                list.Clear();
                break;
        }
        return [.. gone.Select(o => new WeakReference(o))];
    }

    private static SceneObject Loose(string name)
    {
        var o = new SceneObject(name);
        o.Scene.RemoveRoot(o);
        return o;
    }

    // The array is full: the children move to its front when they fill at most half of it, else it doubles.
    [Theory]
    [InlineData(4, 8)]
    [InlineData(5, 16)]
    public void AFullListMovesItsChildrenToTheFrontWhenTheyFillAtMostHalfOfIt(int left, int capacity)
    {
        using var host = new GameHost();
        var list = new ChildList();
        var objects = Enumerable.Range(0, 9).Select(i => new SceneObject("O" + i)).ToArray();
        foreach (var o in objects.Take(8))
            list.Add(o);
        Assert.Equal(8, list.Capacity);
        for (var i = 0; i < 8 - left; i++)
            list.RemoveAt(0);

        list.Add(objects[8]);

        Assert.Equal(capacity, list.Capacity);
        Assert.Equal([.. objects.Skip(8 - left)], list.ToArray());
    }
}
