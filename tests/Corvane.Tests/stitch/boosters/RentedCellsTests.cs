using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Tests.Stitch.Boosters;

public class RentedCellsTests
{
    // Growing past the array rented, by adding or by asking for room, keeps every cell held, in order, each
    // read back as the cell it was added as.
    [Theory]
    [InlineData(0, 40)]
    [InlineData(16, 17)]
    [InlineData(100, 5000)]
    public void GrowingKeepsTheCellsHeldInOrder(int room, int cells)
    {
        var list = new RentedCells();
        list.Clear(64);
        list.Room(room);
        for (var i = 0; i < cells; i++)
            list.Add(i % 64, i / 64);
        var span = list.Room(cells * 3);
        span[cells] = 64 * 64 - 1;

        Assert.Equal(cells, list.Count);
        Assert.Equal(Enumerable.Range(0, cells), list.Pixels.ToArray());
        list.SetCount(cells + 1);
        Assert.Equal(new Vector2Int(63, 63), list[cells]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[cells + 1]);
        var copied = new List<Vector2Int>();
        list.CopyTo(copied);
        Assert.Equal(Enumerable.Range(0, cells).Select(i => new Vector2Int(i % 64, i / 64)).Append(new Vector2Int(63, 63)), copied);

        list.Release();
        Assert.Equal(0, list.Count);
        Assert.True(list.Room(0).IsEmpty);
    }
}
