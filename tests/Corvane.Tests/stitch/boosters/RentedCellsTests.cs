using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Tests.Stitch.Boosters;

public class RentedCellsTests
{
    // Growing past the array rented, by adding or by asking for room, keeps every cell held, in order.
    [Theory]
    [InlineData(0, 40)]
    [InlineData(16, 17)]
    [InlineData(100, 5000)]
    public void GrowingKeepsTheCellsHeldInOrder(int room, int cells)
    {
        var list = new RentedCells();
        list.Room(room);
        for (var i = 0; i < cells; i++)
            list.Add(new Vector2Int(i, -i));
        var span = list.Room(cells * 3);
        span[cells] = new Vector2Int(-1, -1);

        Assert.Equal(cells, list.Count);
        Assert.Equal(Enumerable.Range(0, cells).Select(i => new Vector2Int(i, -i)), list.Cells.ToArray());
        list.SetCount(cells + 1);
        Assert.Equal(new Vector2Int(-1, -1), list[cells]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[cells + 1]);

        list.Release();
        Assert.Equal(0, list.Count);
        Assert.True(list.Room(0).IsEmpty);
    }
}
