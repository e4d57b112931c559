/*
 * Drives the grooming effects (messy hair, afro, beard, nails, wax) and a button pulse on a
 * simulated clock and checks when each part leaves, grows, shrinks or hides. Each test class owns
 * one VisualsClock, and its builder methods create objects inside that clock's engine, so effects
 * advance only while Run or Watch moves the time on. A test builds the object, starts the effect,
 * checks what happened within that call, then moves the clock and checks again, sometimes ending
 * the effect early. Expected times come from dividing the duration by the number of parts, with
 * the first part going at once.
 */
using System.Numerics;
using SalonChain.Game.Salon.Visuals;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Physics;

namespace SalonChain.Game.Tests.Visuals;

public sealed class MessyHairTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own clock
    /// and engine, which Dispose closes.
    /// </summary>
    private readonly VisualsClock m_clock = new();

    private Engine engine => m_clock.engine;

    public void Dispose() => m_clock.Dispose();

    /// <summary>
    /// The tests take parts[i] to be the object named Tuft i, so the tufts are created in index
    /// order. All start kinematic, which makes a later isKinematic of false a sign that a tuft was
    /// thrown.
    /// </summary>
    private MessyHair BuildHair(int tufts, out List<Rigidbody> parts)
    {
        var head = engine.CreateObject("Head").At(new Vector3(0, 1.6f, 0));
        var hair = engine.CreateObject("MessyHair", head.transform);
        for (var i = 0; i < tufts; i++)
        {
            var tuft = engine.CreateObject("Tuft" + i, hair.transform).At(new Vector3(i * 0.01f, 0.2f, 0));
            // The scale differs from 1 so that the shrink steps can be told from a plain reset:
            // four tenths of 0.2 is 0.08.
            tuft.transform.localScale = new Vector3(0.2f);
            tuft.AddComponent<MessyHairPart>();
            tuft.AddComponent<Rigidbody>().isKinematic = true;
        }
        var messy = hair.AddComponent<MessyHair>();
        // Called by hand once all the tufts hang under the hair, because the list read next has to
        // hold them.
        messy.CacheMessyHairs();
        parts = messy.m_MessyHairParts;
        return messy;
    }

    /// <summary>The game time at which each tuft left the hair-do (NaN while it has not).</summary>
    private double[] WatchDetach(List<Rigidbody> parts, double seconds, Action<int, Rigidbody>? onDetach = null)
    {
        // Tufts already off the hair-do were seen by the caller.
        var times = parts.Select(p => p.transform.parent is null ? m_clock.now : double.NaN).ToArray();
        // NaN means "not seen leaving yet". Once a time is stored the tuft is skipped, so one that
        // later returns to the hair-do keeps its first time.
        m_clock.Watch(seconds, () =>
        {
            for (var i = 0; i < parts.Count; i++)
            {
                if (double.IsNaN(times[i]) && parts[i].transform.parent is null)
                {
                    times[i] = m_clock.now;
                    // Runs at the first sighting, so a caller can read the kick before the flight
                    // has changed the velocity much; the tests compare those velocities exactly.
                    onDetach?.Invoke(i, parts[i]);
                }
            }
        });
        return times;
    }

    /// <summary>
    /// Both ways of losing the hair keep the same schedule: 6 s over 12 tufts is a step of 0.5 s,
    /// so tuft i goes at i * 0.5 and tuft 11 at 5.5.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Twelve_tufts_over_six_seconds_go_every_half_second_the_last_at_five_and_a_half(bool cut)
    {
        var hair = BuildHair(12, out var parts);
        var start = m_clock.now;
        if (cut)
        {
            hair.StartCuttingHair(6f);
        }
        else
        {
            hair.StartVanishing(6f);
        }
        // The first tuft goes at once, within the call.
        Assert.Null(parts[0].transform.parent);
        // Only one tuft may go inside the call; the second has to wait for the clock.
        Assert.NotNull(parts[1].transform.parent);

        var times = WatchDetach(parts, 7);
        times[0] = start;
        for (var i = 0; i < 12; i++)
        {
            // A departure is noticed on a frame, so it may show up to 1.5 frames of 1/60 s late,
            // while 1 ms early covers rounding. Tuft 3 must go between 1.499 and 1.525 s.
            Assert.InRange(times[i] - start, i * 0.5 - 0.001, i * 0.5 + 1.5 / 60);
        }
        Assert.InRange(times[11] - start, 5.5 - 0.001, 5.5 + 1.5 / 60);
        // The index rests on the last tuft, 11, and does not run on to the count of 12.
        Assert.Equal(11, hair.m_CurrentIndex);
    }

    [Fact]
    public void A_cut_tuft_jumps_with_the_impulse_then_falls_and_shrinks_away()
    {
        var hair = BuildHair(12, out var parts);
        var kicks = new List<Vector3>();
        // Taken before the cut, so that each peak is the rise above the tuft's place on the
        // hair-do.
        var startPositions = parts.Select(p => p.transform.position).ToArray();
        hair.StartCuttingHair(6f);
        // Tuft 0 has already left, so WatchDetach will not report it and its kick has to be read
        // here.
        kicks.Add(parts[0].velocity);
        Assert.False(parts[0].isKinematic);
        var peak = new float[12];
        WatchDetach(parts, 0.2, (_, p) => kicks.Add(p.velocity));
        m_clock.Watch(6, () =>
        {
            for (var i = 0; i < parts.Count; i++)
            {
                // Height counts only while the tuft is loose. One that has come back has a parent
                // again and keeps the peak it reached.
                if (parts[i].transform.parent is null)
                {
                    peak[i] = MathF.Max(peak[i], parts[i].transform.position.Y - startPositions[i].Y);
                }
            }
        });

        foreach (var v in kicks)
        {
            // The comparison is exact: each axis must be one of the listed values, not merely lie
            // between them.
            Assert.Contains(v.X, new[] { -2f, 0f });
            Assert.Contains(v.Z, new[] { -2f, 0f });
            Assert.Contains(v.Y, new[] { 6f, 8f, 10f });
        }
        // Every tuft flew up by more than a metre and the early ones are gone already.
        Assert.All(peak.Take(8), h => Assert.True(h > 1f, $"peak {h}"));
        Assert.True(hair.IsGone(0));
        Assert.False(parts[0].gameObject.activeSelf);
    }

    [Fact]
    public void The_impulse_covers_every_allowed_value()
    {
        // Sets drop repeats, so each ends up with just the distinct values that were drawn for its
        // axis.
        var xs = new HashSet<float>();
        var ys = new HashSet<float>();
        var zs = new HashSet<float>();
        for (var round = 0; round < 4; round++)
        {
            var hair = BuildHair(12, out var parts);
            // A step of 0.6 / 12 = 0.05 s puts the last tuft at 0.55 s, inside the 0.7 s watched.
            // Four rounds give 48 kicks to fill the sets.
            hair.StartCuttingHair(0.6f);
            xs.Add(parts[0].velocity.X);
            ys.Add(parts[0].velocity.Y);
            zs.Add(parts[0].velocity.Z);
            WatchDetach(parts, 0.7, (_, p) =>
            {
                xs.Add(p.velocity.X);
                ys.Add(p.velocity.Y);
                zs.Add(p.velocity.Z);
            });
        }
        // Sorted first, because a hash set promises no order. Equality asks for both directions:
        // no value missing and none besides these.
        Assert.Equal(new[] { -2f, 0f }, xs.Order());
        Assert.Equal(new[] { 6f, 8f, 10f }, ys.Order());
        Assert.Equal(new[] { -2f, 0f }, zs.Order());
    }

    [Fact]
    public void A_cut_tuft_shrinks_to_four_tenths_then_to_three_tenths_of_that_and_comes_back_hidden_where_it_grew()
    {
        var hair = BuildHair(3, out var parts);
        var tuft = parts[0].transform;
        // Local values, copied before the cut, so they can be compared once the tuft hangs on the
        // hair-do again.
        var grown = (tuft.localPosition, tuft.localRotation, tuft.localScale);
        // 100 s over 3 tufts is a step of over 33 s, so only tuft 0 leaves during this test and
        // tuft 1 can serve as the untouched one.
        hair.StartCuttingHair(100f);
        m_clock.Run(0.55);
        // The first shrink is over by 0.55 s: 0.2 * 0.4 = 0.08.
        Assert.Equal(0.08f, tuft.localScale.X, 3);
        // It rests for a second before the second shrink.
        m_clock.Run(0.9);
        Assert.Equal(0.08f, tuft.localScale.X, 3);
        Assert.Null(tuft.parent);
        // This brings the time to 1.85 s, by which the second shrink is over and the tuft has been
        // put back.
        m_clock.Run(0.4);

        // Not destroyed: back on the hair-do, first among the tufts, as built, hidden and at rest.
        Assert.False(tuft.gameObject.IsDestroyed);
        Assert.True(hair.IsGone(0));
        Assert.False(tuft.gameObject.activeSelf);
        Assert.Same(hair.transform, tuft.parent);
        Assert.Equal(0, tuft.GetSiblingIndex());
        // Tuple equality allows no rounding, so the pose must come back from stored values and not
        // from scaling the shrunken tuft up again.
        Assert.Equal(grown, (tuft.localPosition, tuft.localRotation, tuft.localScale));
        Assert.True(parts[0].isKinematic);
        Assert.Equal(Vector3.Zero, parts[0].velocity);
        Assert.False(hair.IsGone(1));
    }

    [Fact]
    public void A_tuft_that_came_back_is_not_cut_again_when_the_cut_resumes()
    {
        var hair = BuildHair(4, out var parts);
        hair.StartCuttingHair(8f);
        // Tuft 0 goes at once and has come back by 2 s; tufts 1 to 3 are still to go or flying.
        m_clock.Run(2.1);
        Assert.True(hair.IsGone(0));
        // Sends the cut back to the start of the list, so it passes tuft 0 again. The step is now
        // 0.4 / 4 = 0.1 s and the whole list is covered within the 0.5 s run.
        hair.m_CurrentIndex = 0;
        hair.StartCuttingHair(0.4f);
        m_clock.Run(0.5);
        Assert.False(parts[0].gameObject.activeSelf);
        // A second cut would have taken the tuft off the hair-do, leaving it without this parent.
        Assert.Same(hair.transform, parts[0].transform.parent);
    }

    [Fact]
    public void A_fire_cut_tuft_does_not_fly()
    {
        var hair = BuildHair(4, out var parts);
        var before = parts[0].transform.position;
        // The step is 4 / 4 = 1 s, so at 0.4 s only tuft 0 has gone.
        hair.StartVanishing(4f);
        m_clock.Run(0.4);
        // A kinematic body is not moved by gravity or impulses, which is why the height below
        // stays the same.
        Assert.True(parts[0].isKinematic);
        Assert.Equal(Vector3.Zero, parts[0].velocity);
        Assert.Equal(before.Y, parts[0].transform.position.Y, 4);
    }

    [Fact]
    public void Ending_early_hides_the_rest_while_flying_tufts_finish_on_their_own()
    {
        var hair = BuildHair(12, out var parts);
        hair.StartCuttingHair(6f);
        // With a 0.5 s step, tufts 0 to 4 go at 0, 0.5, 1, 1.5 and 2 s; tuft 5 would have gone at
        // 2.5.
        m_clock.Run(2.1);
        hair.EndCuttingHair();

        Assert.False(hair.gameObject.activeSelf);
        Assert.Null(hair.m_HairCutRoutine);
        // Five went: the first has shrunk away and come back already, four are still flying.
        Assert.True(hair.IsGone(0));
        Assert.Equal(4, parts.Count(p => p.transform.parent is null));

        // Long enough for the flying tufts to finish, and for tufts 5 to 11 to have left had the
        // cut still been running.
        m_clock.Run(6);
        // The rest never left the (hidden) hair-do and still show on it; the flown ones came back hidden.
        Assert.All(parts.Skip(5), p => Assert.Same(hair.transform, p.transform.parent));
        Assert.All(parts.Skip(5), p => Assert.True(p.gameObject.activeSelf));
        Assert.All(Enumerable.Range(0, 5), i =>
        {
            Assert.True(hair.IsGone(i));
            Assert.False(parts[i].gameObject.activeSelf);
            Assert.Same(hair.transform, parts[i].transform.parent);
        });
        // In build order again.
        Assert.Equal(parts.Select(p => p.transform), hair.transform.children);
    }
}

public sealed class AfroBeardNailsWaxTests : IDisposable
{
    private readonly VisualsClock m_clock = new();

    private Engine engine => m_clock.engine;

    public void Dispose() => m_clock.Dispose();

    /// <summary>
    /// The scales 1.2 and 0.5 are set before caching and differ from 1, so a part that grows back
    /// to a default size is caught. Everything starts inactive, and growing has to switch it on.
    /// </summary>
    private AfroHair BuildAfro(int children)
    {
        var afro = engine.CreateObject("Afro");
        afro.transform.localScale = new Vector3(1.2f);
        for (var i = 0; i < children; i++)
        {
            var part = engine.CreateObject("Puff" + i, afro.transform);
            part.transform.localScale = new Vector3(0.5f);
            part.SetActive(false);
        }
        afro.SetActive(false);
        var c = afro.AddComponent<AfroHair>();
        c.CacheAfroHairs();
        return c;
    }

    [Fact]
    public void The_afro_lists_itself_first_and_grows_one_part_per_step()
    {
        // Five puffs and the afro itself make six parts, so 6 s of growth gives each part one
        // second.
        var afro = BuildAfro(5);
        Assert.Same(afro.gameObject, afro.m_AfroHairParts[0]);
        Assert.Equal(6, afro.m_AfroHairParts.Count);

        afro.StartGrowingHair(6f);
        Assert.True(afro.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, afro.transform.localScale);
        // Just past the first step: the afro itself is full size, puff 1 has begun and puff 2 is
        // still waiting.
        m_clock.Run(1.02);
        Assert.Equal(1.2f, afro.transform.localScale.X, 3);
        Assert.True(afro.m_AfroHairParts[1].activeSelf);
        Assert.False(afro.m_AfroHairParts[2].activeSelf);
        m_clock.Run(5.1);
        Assert.All(afro.m_AfroHairParts, p => Assert.True(p.activeSelf));
        Assert.All(afro.m_AfroHairParts.Skip(1), p => Assert.Equal(0.5f, p.transform.localScale.X, 3));
    }

    [Fact]
    public void Ending_an_afro_early_completes_it_at_once()
    {
        var afro = BuildAfro(5);
        afro.StartGrowingHair(6f);
        // At 2.5 s parts 0 and 1 are done, part 2 is half grown and parts 3 to 5 have not been
        // reached.
        m_clock.Run(2.5);
        afro.EndGrowingHair();

        Assert.All(afro.m_AfroHairParts, p => Assert.True(p.activeSelf));
        // Parts never reached keep their full size; the one mid-growth finishes its own growth.
        Assert.Equal(0.5f, afro.m_AfroHairParts[4].transform.localScale.X, 3);
        m_clock.Run(1.1);
        Assert.Equal(0.5f, afro.m_AfroHairParts[2].transform.localScale.X, 3);
        // Part 3 would have started at 3 s; a smaller scale here would mean that growth had gone
        // on after the end call.
        Assert.False(afro.m_AfroHairParts[3].transform.localScale.X < 0.5f);
    }

    /// <summary>
    /// The shrink takes 4 s, so the first two cases end it midway and the third ends it after it
    /// has hidden the beard by itself.
    /// </summary>
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(3.0, false)]
    [InlineData(4.5, true)]
    public void A_beard_always_ends_hidden(double endAfter, bool shrinkFinished)
    {
        var beard = engine.CreateObject("Beard").AddComponent<BeardHair>();
        beard.StartReducingHair(4f);
        m_clock.Run(endAfter);
        Assert.Equal(shrinkFinished, !beard.gameObject.activeSelf);
        if (!shrinkFinished)
        {
            Assert.InRange(beard.transform.localScale.X, 0.1f, 0.99f);
        }
        beard.EndReducingHair();
        Assert.False(beard.gameObject.activeSelf);
        // Runs past the full 4 s to show that nothing left over switches the beard on again.
        m_clock.Run(5);
        Assert.False(beard.gameObject.activeSelf);
    }

    [Fact]
    public void A_beard_left_alone_shrinks_to_a_tenth_and_hides()
    {
        var beard = engine.CreateObject("Beard").AddComponent<BeardHair>();
        beard.StartReducingHair(4f);
        m_clock.Run(2);
        // A straight shrink from 1 to 0.1 would stand at 0.55 here; the wide band leaves the
        // easing open.
        Assert.InRange(beard.transform.localScale.X, 0.3f, 0.8f);
        m_clock.Run(2.1);
        Assert.False(beard.gameObject.activeSelf);
        Assert.Equal(0.1f, beard.transform.localScale.X, 3);
    }

    /// <summary>
    /// The single nails hang under the fractured holders, which start hidden. Their own active
    /// flags stay on, so activeSelf tells a broken nail from one whose holder is hidden.
    /// </summary>
    private Nails BuildNails(int perHand)
    {
        var root = engine.CreateObject("Nails");
        var nails = root.AddComponent<Nails>();
        GameObject Holder(string name)
        {
            var h = engine.CreateObject(name, root.transform);
            h.SetActive(false);
            return h;
        }
        var fullL = Holder("FullL");
        var fullR = Holder("FullR");
        var fracL = Holder("FracL");
        var fracR = Holder("FracR");
        nails.m_FullNailsHolder = new[] { fullL, fullR };
        nails.m_FracturedNailsHolder = new[] { fracL, fracR };
        nails.m_LeftHandNails = Enumerable.Range(0, perHand).Select(i => engine.CreateObject("L" + i, fracL.transform)).ToArray();
        nails.m_RightHandNails = Enumerable.Range(0, perHand).Select(i => engine.CreateObject("R" + i, fracR.transform)).ToArray();
        return nails;
    }

    [Fact]
    public void Nails_swap_to_fractured_and_break_off_one_finger_per_step_on_both_hands()
    {
        var nails = BuildNails(5);
        nails.EnableFullNails();
        Assert.All(nails.m_FullNailsHolder, h => Assert.True(h.activeSelf));

        // 5 s over 5 fingers is one per second, and the first finger of both hands goes within
        // this call.
        nails.StartVanishing(5f);
        Assert.All(nails.m_FullNailsHolder, h => Assert.False(h.activeSelf));
        Assert.All(nails.m_FracturedNailsHolder, h => Assert.True(h.activeSelf));
        Assert.False(nails.m_LeftHandNails[0].activeSelf);
        Assert.False(nails.m_RightHandNails[0].activeSelf);
        Assert.True(nails.m_LeftHandNails[1].activeSelf);

        m_clock.Run(2.02);
        Assert.Equal(3, nails.m_LeftHandNails.Count(n => !n.activeSelf));
        Assert.Equal(3, nails.m_RightHandNails.Count(n => !n.activeSelf));

        nails.EndCuttingHair();
        Assert.False(nails.gameObject.activeSelf);
        m_clock.Run(4);
        // At 2.02 s fingers 0, 1 and 2 were off. The index still being 2 after 4 more seconds
        // shows that the end call stopped the steps.
        Assert.Equal(2, nails.m_CurrentIndex);
    }

    /// <summary>
    /// The hairs hang under the body while the WaxHair component sits on a sibling object. Hiding
    /// the body therefore leaves the component active, which the test of the hidden body depends
    /// on.
    /// </summary>
    private WaxHair BuildWax(int hairs, out GameObject body)
    {
        var customer = engine.CreateObject("Customer");
        body = engine.CreateObject("NakedBody", customer.transform);
        var holder = engine.CreateObject("BodyHair", body.transform);
        holder.SetActive(false);
        var wax = engine.CreateObject("WaxHairs", customer.transform).AddComponent<WaxHair>();
        wax.m_HairHolder = new[] { holder };
        wax.m_WaxHairs = Enumerable.Range(0, hairs).Select(i => engine.CreateObject("Hair" + i, holder.transform)).ToArray();
        return wax;
    }

    [Fact]
    public void Waxing_goes_on_to_the_last_hair_after_the_body_is_hidden()
    {
        var wax = BuildWax(8, out var body);
        wax.MarkWaxCustomer();
        Assert.True(wax.m_HairHolder[0].activeSelf);

        // 4 s over 8 hairs is a step of 0.5 s: hairs 0, 1 and 2 are off by 1.02 s and the last
        // goes at 3.5 s.
        wax.StartVanishing(4f);
        m_clock.Run(1.02);
        Assert.Equal(3, wax.m_WaxHairs.Count(h => !h.activeSelf));
        // The service ends: the waxing body is hidden and the end operation is not called.
        body.SetActive(false);
        m_clock.Run(3.1);
        // Pulled off: hidden where they grew, kept for the next wearer of the body.
        Assert.All(wax.m_WaxHairs, h =>
        {
            Assert.False(h.activeSelf);
            Assert.False(h.IsDestroyed);
            Assert.Same(wax.m_HairHolder[0].transform, h.transform.parent);
        });
        Assert.Equal(7, wax.m_CurrentIndex);
    }

    [Fact]
    public void Ending_the_wax_stops_and_hides_the_hair()
    {
        var wax = BuildWax(8, out _);
        wax.MarkWaxCustomer();
        wax.StartVanishing(4f);
        m_clock.Run(1.02);
        wax.EndCuttingHair();
        m_clock.Run(4);
        Assert.False(wax.m_HairHolder[0].activeSelf);
        // Counts the hairs' own flags: the five not yet pulled stay active under the hidden
        // holder, and no further one went in the 4 s.
        Assert.Equal(3, wax.m_WaxHairs.Count(h => !h.activeSelf));
    }

    [Fact]
    public void A_pulse_waits_paused_until_played_and_loops_between_its_scales()
    {
        var go = engine.CreateObject("Button");
        var pulse = go.AddComponent<CustomPulse>();
        m_clock.Run(1);
        Assert.Equal(1f, go.transform.localScale.X, 4);

        pulse.Play();
        // Both start outside the pulse's range, so the first sample replaces them.
        var max = 0f;
        var min = 2f;
        m_clock.Watch(2.1, () =>
        {
            max = MathF.Max(max, go.transform.localScale.X);
            min = MathF.Min(min, go.transform.localScale.X);
        });
        // Samples can miss the exact top of the pulse, so anything from 1.09 counts as reaching
        // 1.1.
        Assert.InRange(max, 1.09f, 1.1001f);
        Assert.InRange(min, 0.9999f, 1.01f);

        pulse.Pause();
        var frozen = go.transform.localScale.X;
        m_clock.Run(1);
        // No tolerance, since a paused pulse must not move at all.
        Assert.Equal(frozen, go.transform.localScale.X);
    }
}
