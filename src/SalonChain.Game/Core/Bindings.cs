namespace SalonChain.Game.Core;

/// <summary>
/// The shared vocabulary of the game: events, sounds, particles, cameras, currencies, canvas screens, time
/// configurations, layers and tags. Values are numbered from 0 in declaration order and never change, since
/// names are also used as strings (scene-configured calls, analytics, preference keys).
/// </summary>
public static class Bindings
{
    public enum Events
    {
        OnGameStart = 0,
        OnGameEnd = 1,
        OnCharacterJump = 2,
        OnLevelLoaded = 3,
        OnZoneManagerInitialized = 4,
        OnUpgrade = 5,
        OnClickOnScreen = 6,
        OnBagPacked = 7,
        OnIBStationUnlocked = 8,
        OpenUpgradePanelEvent = 9,
        OnStationZoneUnlocked = 10,
        OnPickupProductsTouch = 11,
        OnTranferProductsTouch = 12,
        OnTruckDeliverProductsEvent = 13,
        OnStationUnlockInitiated = 14,
        OnProductCartEmpty = 15,
        OnMaxLevelReached = 16,
        OnShopComplete = 17,
        OnGameReadyForCustomer = 18,
        OnStationMarkedForUnlock = 19,
        OnStationZoneUpgraded = 20,
        CloseUpgradePanelEvent = 21,
        OnZone1OnboardingDone = 22,
    }

    public enum Sounds
    {
        DummySound = 0,
        ReceptionBellSound = 1,
        CashRewardSound = 2,
        ButtonPress = 3,
        ButtonPress2 = 4,
        ButtonClose = 5,
        CrateOpen = 6,
        WinReward = 7,
    }

    public enum Particles
    {
        BulletParticle = 0,
        EnemyShotParticle = 1,
        MoneyBlast = 2,
        UnlockPoof = 3,
        InstantService = 4,
        Confetti = 5,
    }

    public enum Cameras
    {
        Default = 0,
        OnboardingFirstStationUnlock = 1,
        OBUpgradeButton = 2,
        OBPickupProduct = 3,
        OBTransferProduct = 4,
        WorldMapZoomInCamera = 5,
        WorldMapZoomOutCamera = 6,
        OnboardingFirstStationUnlockAB = 7,
        OBUpgradeButtonAB = 8,
        OBPickupProductAB = 9,
        OBTransferProductAB = 10,
        VisualUpgradeCamera = 11,
        WorldMapZoomInCameraFTUE = 12,
        OBUpgradeButton_FTUE = 13,
        PlayerZoomInFollow = 14,
    }

    public enum Currency
    {
        Coin = 0,
        Star = 1,
        Jewel = 2,
    }

    public enum GameCanvasScreenTypes
    {
        StartScreen = 0,
        GameScreen = 1,
        GameOverSuccessScreen = 2,
        GameOverFailScreen = 3,
    }

    public enum TimeConfig
    {
        DefaultSlowMo = 0,
    }

    /// <summary>
    /// Layer names in generation order. The value is the position in that list, not a runtime layer index;
    /// positions 8, 9, 10 and 12 belong to a vehicle-physics package and carry placeholder names.
    /// </summary>
    public enum Layers
    {
        Default = 0,
        TransparentFX = 1,
        Ignore_Raycast = 2,
        Water = 3,
        UI = 4,
        Humanoids = 5,
        Hair = 6,
        Ground = 7,
        Reserved8 = 8,
        Reserved9 = 9,
        Reserved10 = 10,
        Unlockable = 11,
        Reserved12 = 12,
        WorldMap = 13,
        Icon = 14,
        Pickable = 15,
        PickupStation = 16,
        NavSurface = 17,
        ZoneTrigger = 18,
    }

    public enum Tags
    {
        Untagged = 0,
        Respawn = 1,
        Finish = 2,
        EditorOnly = 3,
        MainCamera = 4,
        Player = 5,
        GameController = 6,
        GUI = 7,
        Enemy = 8,
        Ground = 9,
    }
}
