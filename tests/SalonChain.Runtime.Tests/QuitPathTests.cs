/*
 * Checks that failing output is contained, first in the log alone and then in an engine shutdown.
 * Writers that throw are attached to a Log, and the entries it keeps are inspected afterwards; for
 * the quit, one of three handlers throws and the saved preferences are read back from disk.
 */
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Runtime.Tests;

/// <summary>A log or save that cannot be written is reported once and never stops the quit.</summary>
public sealed class QuitPathTests : IDisposable
{
    private readonly TimedEngine m_h = new();

    private Engine Engine => m_h.Engine;

    public void Dispose() => m_h.Dispose();

    private sealed class FullDisk : TextWriter
    {
        /// <summary>
        /// Overriding the single-character Write is enough, as the base class routes its other
        /// Write and WriteLine overloads to it.
        /// </summary>
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => throw new IOException("No space left on device");
    }

    private sealed class QuitHandler : Component
    {
        public bool throws;
        public bool heard;

        protected internal override void OnApplicationQuit()
        {
            // Set before the throw, so a handler that fails still proves it was called.
            heard = true;
            if (throws)
            {
                throw new IOException("No space left on device");
            }
        }
    }

    [Fact]
    public void A_log_writer_that_fails_is_reported_once_and_the_others_keep_every_line()
    {
        var log = new Log();
        var console = new StringWriter();
        // The failing writer is added ahead of the console, which must still receive all five
        // lines.
        log.AddWriter(new FullDisk());
        log.AddWriter(console);
        for (var i = 0; i < 5; i++)
        {
            log.Info($"line {i}");
        }

        var text = console.ToString();
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.Single(log.entries, e => e.Message.StartsWith("log: cannot write to a log writer (No space left on device)", StringComparison.Ordinal));
        for (var i = 0; i < 5; i++)
        {
            Assert.Contains($"line {i}", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_log_on_a_full_device_does_not_throw()
    {
        // Where this device doesn't exist the test passes without checking anything.
        if (!File.Exists("/dev/full"))
        {
            return;
        }
        var log = new Log();
        // StreamWriter buffers, so two short lines reach the device only when flushed; the entry
        // expected below depends on that happening during logging.
        var file = new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write));
        log.AddWriter(file);
        log.Info("first");
        log.Info("second");
        Assert.Single(log.entries, e => e.Message.Contains("cannot write to /dev/full", StringComparison.Ordinal));
        // Closing it throws too, which is why whoever closes the log file must catch.
        log.RemoveWriter(file);
        Assert.Throws<IOException>(file.Dispose);
    }

    [Fact]
    public void Every_quit_handler_runs_and_preferences_commit_when_one_handler_fails()
    {
        var handlers = new List<QuitHandler>();
        for (var i = 0; i < 3; i++)
        {
            var h = Engine.CreateObject("h" + i).AddComponent<QuitHandler>();
            // The middle handler fails, leaving one on either side that must still run.
            h.throws = i == 1;
            handlers.Add(h);
        }
        m_h.Frames(1);
        Engine.Prefs.SetInt("coins", 42);

        Engine.Shutdown();

        Assert.All(handlers, h => Assert.True(h.heard));
        Assert.True(Engine.Log.Contains("quit of h1 (QuitHandler): IOException", LogLevel.Error));
        // A second store on the same file sees only what reached the disk, which shows that
        // Shutdown saved the value without a separate save call.
        var reread = new SalonChain.Runtime.Persistence.PreferenceStore(Path.Combine(Engine.dataPath, "prefs.json"), new Log());
        Assert.Equal(42, reread.GetInt("coins"));
    }
}
