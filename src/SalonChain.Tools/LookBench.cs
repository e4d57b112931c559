/*
 * Runs its own engine on a uniquely named temporary data directory and builds customers one at a
 * time, destroying each before the next is made. Two lists gather the cost of each build past the
 * warm-up and are sorted at the end to read off the medians. The exit code is 0 after a full run
 * and 2 for bad arguments, which are refused before any engine exists.
 */
using System.Globalization;
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Game.Salon.Customers;
using SalonChain.Runtime.Core;

namespace SalonChain.Tools;

/// <summary>
/// What building a customer costs: men and women in turn come in for a hair cut, stay half a second and
/// leave, and the managed bytes and objects each build makes are measured after a warm-up.
/// </summary>
public static class LookBench
{
    public const string Usage = "usage: SalonChain.Tools bench-looks [--customers N]   (N from 30 to 100000, default 200)";

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var count = 200;
        // NumberStyles.None takes bare digits only, so signs and spaces are refused. The minimum
        // of 30 leaves 10 builds after the 20 of warm-up, so the lists indexed below are never
        // empty.
        if (args.Length == 2 && args[0] == "--customers"
            && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 30 and <= 100_000)
        {
            count = n;
        }
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("SalonChain.Tools: " + Usage);
            return 2;
        }
        var dir = Path.Combine(Path.GetTempPath(), "SalonChainLookBench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var engine = new Engine(new EngineOptions { DataDirectory = dir });
            engine.Tick(1f / 60f);
            SalonTemplates.Register(engine);
            var warmUp = 20;
            var bytes = new List<long>();
            var objects = new List<int>();
            for (var i = 0; i < count; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var made = engine.Objects.Count;
                var go = engine.Prefabs.Instantiate(i % 2 == 0 ? CustomerTemplates.Male : CustomerTemplates.Female);
                var customer = go.GetComponent<SalonCustomer>()!;
                customer.Init(IBServiceType.HairCut, Vector3.Zero, new Vector3(0, 0, -5), null, null);
                // Read before the frames below run, so their allocations stay out of the figures.
                if (i >= warmUp)
                {
                    bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                    objects.Add(engine.Objects.Count - made);
                }
                for (var f = 0; f < 30; f++)
                {
                    engine.Tick(1f / 60f);
                }
                // As the customer manager lets a customer go at the exit.
                customer.ReleaseLook();
                Component.Destroy(go);
                engine.Tick(1f / 60f);
            }
            bytes.Sort();
            objects.Sort();
            // With the default 200 customers, 180 are measured and index 90 is the upper of the
            // two middle values.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"customer builds measured: {bytes.Count} (after {warmUp} to warm up)\n"
                + $"managed bytes per build: median {bytes[bytes.Count / 2]}, max {bytes[^1]}\n"
                + $"objects made per build: median {objects[objects.Count / 2]}"));
            return 0;
        }
        finally
        {
            // An IOException during cleanup is swallowed so that it does not replace the run's own
            // result or exception.
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
