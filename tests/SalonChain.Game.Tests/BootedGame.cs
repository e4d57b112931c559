using SalonChain.Game.Core;
using SalonChain.Game.Progression.Ads;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Hosting;

namespace SalonChain.Game.Tests.Ads;

/// <summary>The whole game booted headless on a fresh data folder, with the flags a host would pass.</summary>
internal sealed class BootedGame : IDisposable
{
    public const float Frame = 1f / 60f;

    public BootedGame(params string[] flags)
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "SalonChainAds-" + Guid.NewGuid().ToString("N"));
        SingletonRegistry.ResetAll();
        var args = new List<string> { "--data-dir", dataDirectory };
        args.AddRange(flags);
        engine = GameApp.Create(HostOptions.Parse(args, HostKind.Headless));
    }

    public string dataDirectory { get; }

    public Engine engine { get; }

    public AdsManager ads => VorlanSDK.Instance.GetManager<AdsManager>()!;

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(Frame);
        }
    }

    public void TickSeconds(float seconds) => Tick((int)MathF.Ceiling(seconds / Frame));

    public int TickUntil(Func<bool> condition, int maxFrames = 20_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }
            engine.Tick(Frame);
        }
        Assert.Fail($"condition not met within {maxFrames} frames");
        return maxFrames;
    }

    /// <summary>Ticks until the salon is built (the game scene's registry exists).</summary>
    public void UntilSalon() => TickUntil(() => GameManager.Instance is not null && engine.Scenes.activeScene.buildIndex == 1);

    public void Dispose()
    {
        SingletonRegistry.ResetAll();
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
