using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;

namespace Corvane.Promo;

/// <summary>A carousel slot: holds the banner of one row, made from the row's lobby banner template.</summary>
public class BannerContainer : SceneComponent
{
    public PromoConfig? promoConfig;

    public int Index { get; private set; }

    public RectTransform? Position { get; private set; }

    public void LoadBanner(PromoConfig config, int index, RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(rect);
        Position = rect;
        promoConfig = config;
        Index = index;
        foreach (var child in SceneObject.Children.ToArray())
            EngineObject.DestroyImmediate(child);
        var load = Addressables.InstantiateAsync(config.MainPromoBanner, Vector3.Zero, Quaternion.Identity);
        load.Completed += handle =>
        {
            if (handle.Status != AsyncOperationStatus.Succeeded || handle.Result is not { } banner)
                return;
            // The slot was recycled for another row, or went away, while this banner loaded.
            if (IsDestroyed || Position is null || Position.IsDestroyed || !ReferenceEquals(promoConfig, config) || Index != index)
            {
                Addressables.ReleaseInstance(banner);
                return;
            }
            banner.Name = config.PromoID;
            banner.SetActive(true);
            banner.SetParent(Position.SceneObject, worldPositionStays: false);
            banner.GetComponent<IPromoView>()?.Init(config);
        };
    }
}
