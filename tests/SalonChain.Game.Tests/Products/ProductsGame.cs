using System.Numerics;
using SalonChain.Game.Business.Products;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Business.Touch;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Levels;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Products;

/// <summary>
/// Salon 1 booted headless with its shop open and its shampoo shelf bought and unlocked, run until the truck
/// has set the first cart down; taps go through the camera like a player's.
/// </summary>
internal sealed class ProductsGame : IDisposable
{
    private readonly BootedGame m_game = BootedGame.NotStarted();
    private int m_finger = 1;

    public ProductsGame()
    {
        engine = m_game.Boot();
        RunFor(4f);
        GameManager.Instance!.GetManager<LevelManager>()!.Btn_HandleOpenShop();
        RunFor(0.5f);
        shelf = (IBPickupStation)GameManager.Instance.GetManager<IBStationManager>()!.FindStation("Shelf1")!;
        // Bought from the zone's own UNLOCK button, as a player buys it.
        var track = (SalonChain.Game.Progression.Zones.IdleUpgradeSystem)shelf.AssociatedStationZone!.GetIdleUpgradeSystem;
        VorlanSDK.Instance.GetManager<SalonChain.Game.Economy.CurrencyManager>()!.IncrementCurrencyCountBy(Bindings.Currency.Coin, track.GetCostForUnlock());
        track.m_IdleUpgradePanel!.HandleUnlockBtnClick();
        Assert.True(track.IsUnlocked);
        shelf.UnlockStation();
        RunUntil(() => shelf.ActiveCart is { IsOpen: true });
        cart = shelf.ActiveCart!;
    }

    public Engine engine { get; }

    public IBPickupStation shelf { get; }

    public ProductCart cart { get; }

    public IBTouchController touch => GameManager.Instance!.GetManager<IBTouchController>()!;

    public EventManager events => VorlanSDK.Instance.GetManager<EventManager>()!;

    public void RunFor(float seconds)
    {
        var until = engine.Time.time + seconds;
        while (engine.Time.time < until - 1e-4f)
        {
            engine.Tick(1f / 60f);
        }
    }

    public void RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        var until = engine.Time.time + maxSeconds;
        while (!condition())
        {
            Assert.True(engine.Time.time < until, "timed out");
            engine.Tick(1f / 60f);
        }
    }

    public Vector2 ScreenPoint(GameObject go) => m_game.ScreenPoint(go);

    /// <summary>Puts a finger down on the object and keeps it there; returns the finger to lift.</summary>
    public int Down(GameObject go)
    {
        var id = m_finger++;
        engine.Input.QueueFingerDown(id, ScreenPoint(go));
        engine.Tick(1f / 60f);
        return id;
    }

    public void Up(int finger, GameObject go)
    {
        engine.Input.QueueFingerUp(finger, ScreenPoint(go));
        engine.Tick(1f / 60f);
    }

    public void Tap(GameObject go) => Up(Down(go), go);

    /// <summary>Fills the shelf at once with items of its kind.</summary>
    public void FillShelf()
    {
        var stock = shelf.m_StockingSystem!;
        while (!stock.IsStockFull)
        {
            stock.AddItemWithoutTween(engine.Pools.Get(shelf.SupportedPickableType.PoolId()).GetComponent<Item>()!);
        }
    }

    public void Dispose() => m_game.Dispose();
}
