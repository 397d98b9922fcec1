/*
 * Builds reward cells from drop table data and returns their views in display order. Fill counts
 * both reward lists, prepares enough rows, then NewCell places each cell by one running index that
 * spans currencies and items. Rows exposes the row objects that Fill registers.
 */
using Corvane.Engine;
using Corvane.Items;

namespace Corvane.Rewards;

/// <summary>Lays reward cells out in rows of at most three, currencies first, then items.</summary>
public class RewardsContainer : SceneComponent
{
    public const int MAX_COUNT_IN_ROW = 3;

    public SceneObject? horizontalContainer;
    public RewardView? rewardViewPrefab;

    private readonly List<SceneObject> _containers = [];

    public IReadOnlyList<SceneObject> Rows => _containers;

    public List<RewardView> Fill(DropTableRewardData? rewardsData)
    {
        var currencies = rewardsData?.CurrencyRewards ?? [];
        var items = rewardsData?.ItemRewards ?? [];
        var total = currencies.Count + items.Count;
        // Division rounded up: 7 rewards give (7 + 2) / 3 = 3 rows, 0 give 0.
        var rows = (total + MAX_COUNT_IN_ROW - 1) / MAX_COUNT_IN_ROW;
        var views = new List<RewardView>(total);
        if (horizontalContainer is null || rewardViewPrefab == null)
        {
            Log.Error("RewardsContainer: no row or cell template is set", this);
            return views;
        }
        // The template itself serves as row 0, so the loop clones from 1.
        _containers.Add(horizontalContainer);
        for (var r = 1; r < rows; r++)
            _containers.Add(Templates.Instantiate(horizontalContainer, horizontalContainer.Parent));
        var n = 0;
        foreach (var currency in currencies)
            views.Add(NewCell(n++, v => v.Init(currency, true, 1)));
        foreach (var item in items)
            views.Add(NewCell(n++, v => v.Init(item, true, 1)));
        return views;
    }

    private RewardView NewCell(int index, Action<RewardView> init)
    {
        // Integer division picks the row: indexes 0 to 2 go to row 0, index 4 to row 1.
        var cell = Templates.Instantiate(rewardViewPrefab!.SceneObject, _containers[index / MAX_COUNT_IN_ROW]).GetComponent<RewardView>()!;
        init(cell);
        return cell;
    }
}
