/*
 * Checks how HostOptions.Parse turns command line arguments into typed options for a host kind,
 * Headless or Desktop. Good lines are checked by the properties they set, bad ones by the
 * HostOptionsException they raise and a piece of its message. The kind matters because some flags
 * belong to one host only and the looks default differs between the two. DefaultDataDirectory is
 * tested on its own, with the environment lookup and the home folder passed in.
 */
using SalonChain.Runtime.Hosting;

namespace SalonChain.Runtime.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Empty_command_line_gives_the_defaults()
    {
        var o = HostOptions.Parse(Array.Empty<string>(), HostKind.Headless);
        Assert.Null(o.frames);
        Assert.Null(o.seconds);
        // Compared without a tolerance, so the default must be the very float that 1f / 60f gives.
        Assert.Equal(1f / 60f, o.delta);
        Assert.Equal(12345, o.seed);
        // Tells a seed left at its default from one typed in, even if the typed seed were 12345
        // too.
        Assert.False(o.seedGiven);
        Assert.False(o.failOnError);
        Assert.Empty(o.remote);
        // Only the end is compared, as the folders before it depend on the user and environment
        // the test runs in.
        Assert.EndsWith("SalonChain", o.dataDirectory, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_headless_flag_is_read_in_both_spellings()
    {
        // Mixes "--flag value" with "--flag=value". The --remote flag may be repeated and adds up
        // by key, where the last value wins: RVOpt is 1, then 0, and ends as 0. Spaces around the
        // equals sign in "Speed = 2" are trimmed from key and value.
        var o = HostOptions.Parse(
            new[]
            {
                "--seconds", "12.5", "--seed=-7", "--data-dir", "/tmp/sc-data", "--input-script=in.txt",
                "--dump-state", "out.json", "--delta", "0.05", "--fail-on-error", "--remote", "RVOpt=1",
                "--remote=Speed = 2", "--remote", "RVOpt=0", "--width", "360", "--height=640",
            },
            HostKind.Headless);
        Assert.Equal(12.5, o.seconds);
        Assert.Equal(-7, o.seed);
        Assert.True(o.seedGiven);
        Assert.Equal("/tmp/sc-data", o.dataDirectory);
        Assert.Equal("in.txt", o.inputScriptPath);
        Assert.Equal("out.json", o.dumpStatePath);
        Assert.Equal(0.05f, o.delta);
        Assert.True(o.failOnError);
        Assert.Equal(new Dictionary<string, string> { ["RVOpt"] = "0", ["Speed"] = "2" }, o.remote);
        Assert.Equal((360, 640), (o.width!.Value, o.height!.Value));
    }

    [Fact]
    public void Every_window_flag_is_read()
    {
        var o = HostOptions.Parse(
            new[] { "--frames", "120", "--screenshot", "shot.png", "--check-screenshot", "--bench-frames", "600", "--vsync", "off", "--msaa=on" },
            HostKind.Desktop);
        Assert.Equal(120, o.frames);
        Assert.Equal("shot.png", o.screenshotPath);
        Assert.True(o.checkScreenshot);
        Assert.Equal(600, o.benchFrames);
        Assert.False(o.vsync);
        Assert.True(o.msaa);
        // No --delta was passed, so the window is not held to a fixed frame time; the next test
        // covers the flag being given.
        Assert.False(o.deltaGiven);
        // Looks are on by default in the window and off in the headless host, where "--looks on"
        // turns them on.
        Assert.True(o.looks);

        var bench = HostOptions.Parse(new[] { "--bench-frames", "60", "--bench-delta", "0.05", "--bench-warmup", "600", "--bench-boxes", "500" }, HostKind.Desktop);
        Assert.Equal((0.05f, 600.0, 500), (bench.benchDelta!.Value, bench.benchWarmup!.Value, bench.benchBoxes!.Value));
        Assert.False(bench.benchYardstickAfter);
        Assert.True(HostOptions.Parse(new[] { "--bench-frames", "60", "--bench-yardstick", "after" }, HostKind.Desktop).benchYardstickAfter);
        // Naming "between" gives the same result as leaving the flag out, so only "after" sets the
        // property.
        Assert.False(HostOptions.Parse(new[] { "--bench-frames", "60", "--bench-yardstick", "between" }, HostKind.Desktop).benchYardstickAfter);

        Assert.False(HostOptions.Parse(Array.Empty<string>(), HostKind.Headless).looks);
        Assert.True(HostOptions.Parse(new[] { "--looks", "on" }, HostKind.Headless).looks);
    }

    [Fact]
    public void The_window_takes_a_fixed_frame_delta_so_a_recorded_run_plays_the_same()
    {
        var o = HostOptions.Parse(new[] { "--delta", "0.1" }, HostKind.Desktop);

        Assert.True(o.deltaGiven);
        Assert.Equal(0.1f, o.delta);
    }

    /// <summary>
    /// The rows pin edges as well as typos. A negative number is taken as the value of --frames and
    /// then refused, while a following flag is not taken as the path of --dump-state. 1e7 s at
    /// 0.001 s would be 10000000000 frames, more than an int holds. 1e-40 is above 0 and still
    /// refused, being shorter than the shortest frame. 1e400 is beyond the range of a double.
    /// </summary>
    [Theory]
    [InlineData(HostKind.Headless, "--bogus", "unknown flag '--bogus'")]
    [InlineData(HostKind.Headless, "--screenshot x.png", "belongs to the window")]
    [InlineData(HostKind.Desktop, "--seconds 10", "belongs to the headless host")]
    [InlineData(HostKind.Headless, "frames 10", "unexpected argument 'frames'")]
    [InlineData(HostKind.Headless, "--frames", "--frames needs a value")]
    [InlineData(HostKind.Headless, "--frames 0", "--frames needs a whole number")]
    [InlineData(HostKind.Headless, "--frames 1.5", "--frames needs a whole number")]
    [InlineData(HostKind.Headless, "--frames -3", "--frames needs a whole number")]
    [InlineData(HostKind.Headless, "--seconds abc", "--seconds needs a number above 0")]
    [InlineData(HostKind.Headless, "--seconds NaN", "--seconds needs a number above 0")]
    [InlineData(HostKind.Headless, "--delta 0", "--delta needs a number above 0")]
    [InlineData(HostKind.Headless, "--delta 1e-40", "shorter than the shortest frame, 0.0001 s")]
    [InlineData(HostKind.Headless, "--delta 0.00009", "shorter than the shortest frame")]
    [InlineData(HostKind.Headless, "--seconds 1e7 --delta 0.001", "is 10000000000 frames; at most 2147483647")]
    [InlineData(HostKind.Headless, "--seconds 1e400", "--seconds needs a number above 0 and at most")]
    [InlineData(HostKind.Headless, "--seed twelve", "--seed needs a whole number")]
    [InlineData(HostKind.Headless, "--frames 10 --seconds 2", "either --frames or --seconds")]
    [InlineData(HostKind.Headless, "--remote novalue", "--remote needs KEY=VALUE")]
    [InlineData(HostKind.Headless, "--remote =1", "--remote needs KEY=VALUE")]
    [InlineData(HostKind.Headless, "--fail-on-error=yes", "takes no value")]
    [InlineData(HostKind.Headless, "--dump-state --frames", "--dump-state needs a path")]
    [InlineData(HostKind.Headless, "--width 300", "--width and --height go together")]
    [InlineData(HostKind.Desktop, "--screenshot shot.jpg", "ending in .png")]
    [InlineData(HostKind.Desktop, "--check-screenshot", "needs --screenshot")]
    [InlineData(HostKind.Desktop, "--vsync maybe", "--vsync needs on or off")]
    [InlineData(HostKind.Desktop, "--bench-delta 0.02", "need --bench-frames")]
    [InlineData(HostKind.Desktop, "--bench-frames 10 --bench-boxes 0", "--bench-boxes needs a whole number")]
    [InlineData(HostKind.Desktop, "--bench-yardstick after", "need --bench-frames")]
    [InlineData(HostKind.Desktop, "--bench-frames 10 --bench-yardstick before", "takes between or after")]
    [InlineData(HostKind.Desktop, "--looks off", "belongs to the headless host")]
    public void Bad_command_lines_are_refused_with_a_message_naming_the_problem(HostKind kind, string line, string expected)
    {
        // Splitting on spaces keeps the rows readable, but it means a row cannot hold an argument
        // that contains a space.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Assert.Throws accepts exactly this type, so a FormatException or OverflowException
        // escaping from number parsing fails the test.
        var ex = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args, kind));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used. Empty, unset and relative values fall back to
    /// .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/ann", "/xdg/SalonChain")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/SalonChain")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/SalonChain")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/SalonChain")]
    public void Data_folder_follows_the_xdg_rules(string? xdg, string home, string expected)
    {
        // The lookup is a delegate, so the test leaves the environment of the process alone. It
        // answers null for other names, so the result can rest only on XDG_DATA_HOME and home.
        var dir = HostOptions.DefaultDataDirectory(name => name == "XDG_DATA_HOME" ? xdg : null, home);
        Assert.Equal(expected, dir);
    }
}
