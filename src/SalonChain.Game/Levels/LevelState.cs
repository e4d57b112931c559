/*
 * Keeps one profit factor in a static payload, so it can be read without an instance; it is 1
 * until Awake loads the saved value or the setter changes it.
 */
using SalonChain.Game.Core.Persistence;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Levels;

/// <summary>A salon-wide profit factor, kept in the save so customers can read it without a reference.</summary>
public sealed class LevelState : Component
{
    public const string DB_KEY = "Key_LevelState";

    public sealed class Payload
    {
        public float CurrentLevelProfitMultiplier = 1f;
    }

    private static Payload s_Payload = new();
    private DBManager? m_DBManager;

    static LevelState()
    {
        Core.SingletonRegistry.RegisterReset(() => s_Payload = new Payload());
    }

    public static float CurrentLevelProfitMultiplier => s_Payload.CurrentLevelProfitMultiplier;

    protected override void Awake()
    {
        m_DBManager = Business.BusinessServices.Database();
        s_Payload = m_DBManager?.GetPayload(DB_KEY, new Payload()) ?? new Payload();
    }

    public void SetCurrentLevelProfitMultiplier(float value)
    {
        // The static value changes first, so readers see it at once; without a database it lasts
        // only in memory.
        s_Payload.CurrentLevelProfitMultiplier = value;
        m_DBManager?.SetPayload(DB_KEY, s_Payload);
    }
}
