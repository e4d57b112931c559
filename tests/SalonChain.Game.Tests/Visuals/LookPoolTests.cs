/*
 * Checks that a customer's look and overhead widgets, handed back to their pools by ReleaseLook,
 * serve the next customer exactly as newly built ones would. Play runs one seeded scene twice,
 * once keeping the pools and once clearing them, and the test compares text dumps, canvas order
 * and the next random number. Groom leaves a customer with many effects half done, so that
 * anything not reset shows up as a differing line in Dump. PlayGame repeats the comparison over a
 * whole booted game, and a weak reference test checks that the pools do not keep the departed
 * customer reachable. The hand-built scenes share SingletonRegistry, so each resets it before
 * creating its engine.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using SalonChain.Game.Business;
using SalonChain.Game.Core;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Visuals;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Hosting;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Particles;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Rendering;
using SalonChain.Runtime.Timing;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;
using SalonChain.Game.Presentation.Progress;
using SalonChain.Game.Progression.Ads;
using SalonChain.Game.Progression.SpecialRequests;

namespace SalonChain.Game.Tests.Visuals;

/// <summary>A leaving customer's look goes to the next customer, who must not be told apart from one built new.</summary>
public sealed class LookPoolTests
{
    /// <summary>
    /// The pools that are emptied for a "built new" run and whose created objects PlayGame counts.
    /// A customer pool missing here would still hand its objects on in that run, and the comparison
    /// would no longer be with new ones.
    /// </summary>
    private static readonly string[] s_pools = new[]
    {
        CustomerTemplates.LookPoolId(false, false), CustomerTemplates.LookPoolId(true, false), CustomerTemplates.LookPoolId(true, true),
    }.Concat(CustomerWidgets.PoolIds).ToArray();

    /// <summary>
    /// The position arguments are fixed, so customers spawned in two runs differ only in where
    /// their look came from. The Male template must have been registered with the engine before
    /// this is called.
    /// </summary>
    private static SalonCustomer Spawn(Engine engine, IBServiceType service)
    {
        var c = engine.Prefabs.Instantiate(CustomerTemplates.Male).GetComponent<SalonCustomer>()!;
        c.Init(service, new Vector3(1, 0, 2), new Vector3(-3, 0, -4), null, null);
        return c;
    }

    /// <summary>Every look a service can leave behind, started and caught half-way.</summary>
    private static void Groom(SalonCustomer c)
    {
        var engine = c.engine;
        // The effects started here last 2 or 3 s, apart from the short height move. Play lets 1.2
        // s pass before the customer leaves, so they are caught running, with their tweens and
        // routines still alive.
        c.ActiveMessyHair!.StartCuttingHair(3f);
        c.GroomedHair[1].gameObject.SetActive(true);
        c.GroomedHair[1].HairPartRenderer[0].DOColor(Color.FromHex("#2255FF"), 2f);
        c.SetVIPDress();
        c.SpecialCustomerFX!.gameObject.SetActive(true);
        c.SpecialCustomerFX.Play();
        c.LiceFX!.gameObject.SetActive(true);
        c.LiceFX.Play();
        c.NakedGO!.SetActive(true);
        c.WaxHairs!.MarkWaxCustomer();
        c.WaxHairs.StartVanishing(3f);
        c.DirtyFaceAlpha!.gameObject.SetActive(true);
        c.DirtyFaceAlpha.DOFade(0f, 2f);
        c.MakeUpFaceRenderer!.gameObject.SetActive(true);
        c.NormalFace!.SetActive(false);
        c.AfroCutHairStyles[1].StartGrowingHair(3f);
        c.BeardHairs[0].gameObject.SetActive(true);
        c.BeardHairs[0].StartReducingHair(3f);
        c.CustomerNails!.EnableFullNails();
        c.CustomerNails.StartVanishing(3f);
        c.WellDoneNails!.SetActive(true);
        c.ShoppingCart!.SetActive(true);
        c.TattooHairs[2].SetActive(true);
        // Leaves animator state behind as well; Dump writes the number of pending triggers and the
        // weight of the seated layer.
        c.Animator!.SetTrigger("Sit");
        c.MoveToHeight(0.8f, 0.5f);
        // Every widget over the head shown, filled in and caught half-way; the offer's answers know the customer.
        c.ServiceRequestBlobGO!.SetActive(true);
        c.BillingRequestBlobGo!.SetActive(true);
        c.ProductRequestBlobGo!.SetActive(true);
        c.m_ProductCountText!.text = "3";
        c.m_ProductBlobIcon!.sprite = "Product2";
        c.ServiceFeeTM = "1.5K";
        c.ServiceFeePopup!.SetActive(true);
        c.ShowActionBarFor(3f);
        var offer = c.SpecialRequestUI!.GetComponent<SpecialRequestUI>()!;
        // Both answers capture the customer. An offer that kept them while waiting in its pool
        // would keep the customer reachable, which the weak reference test would report.
        offer.Show(() => c.ServiceFeeMultiplier = 10f, () => c.ServiceFeeMultiplier = 0f);
        offer.m_MessageTM!.text = "Make me shine?";
        offer.m_RequestProgressBar!.color = Color.FromHex("#FF0000");
        // A bag handed over at the desk hangs in the customer's hand.
        var bag = engine.CreateObject("Bag", c.RightHandTrasnform);
        Prim.Box(bag.transform, "Paper", Vector3.Zero, new Vector3(0.3f), Color.white);
    }

    private static void Leave(SalonCustomer c)
    {
        // The look is released before the customer is destroyed, because destroying an object
        // takes along whatever still hangs under it.
        c.ReleaseLook();
        Component.Destroy(c.gameObject);
    }

    /// <summary>
    /// What one run leaves to compare. NextDraw is taken last, so a random draw made more or less
    /// often in one of the runs should show up as a different number.
    /// </summary>
    private sealed record Run(string Reused, string ReusedLater, string Order, bool SameBody, bool BagGone, int StrayTufts, uint NextDraw);

    // One customer is groomed and leaves with everything half done; the next one of the same build arrives.
    // With handOn false the first look is thrown away, so the second customer is built new.
    private static Run Play(bool handOn)
    {
        SingletonRegistry.ResetAll();
        // Both runs use the same seed, so a difference in the results comes from the pools and not
        // from chance.
        using var clock = new VisualsClock(seed: 99);
        var engine = clock.engine;
        SalonTemplates.Register(engine);
        try
        {
            var first = Spawn(engine, IBServiceType.HairCut);
            // Built after the first customer, it stays while the second one takes the first one's place.
            var before = Spawn(engine, IBServiceType.HairCut);
            clock.Run(0.2);
            Groom(first);
            clock.Run(1.2);
            // The body and the bag are looked up while the customer still has them; after Leave
            // neither could be reached through it.
            var firstBody = first.Look!.gameObject;
            var bag = first.RightHandTrasnform!.Find("Bag")!.gameObject;
            Leave(first);
            if (!handOn)
            {
                // Done after Leave, when the first look is waiting in its pool. Cleared any
                // earlier, the pool would still receive that look and pass it on.
                foreach (var id in s_pools)
                {
                    engine.Pools.Clear(id);
                }
            }
            clock.Run(0.1);
            // A loose tuft has no parent and so stands among the scene's root objects, while one
            // that went back to its hair-do does not.
            var strayTufts = engine.Scenes.activeScene.rootObjects.Count(go => go.GetComponent<MessyHairPart>() is not null);

            // Customers arrive from the spawner's job, in the middle of a frame.
            SalonCustomer? second = null;
            // Fires at 0.05 s within the 0.15 s run; the null check below makes sure it did.
            engine.Scheduler.Invoke(null, () => second = Spawn(engine, IBServiceType.HairCut), 0.05f);
            clock.Run(0.15);
            Assert.NotNull(second);
            // Dumped before grooming, to show what was left over from the first customer. The
            // later dump shows whether a leftover comes out only once the effects run again.
            var reused = Dump(second);
            var after = Spawn(engine, IBServiceType.HairCut);
            Groom(second);
            clock.Run(1.5);
            var later = Dump(second);
            var order = CanvasOrder(engine, (before, "before"), (second, "second"), (after, "after"));
            // Arguments are evaluated from left to right, so the random number is drawn after
            // everything else in the run has happened.
            return new Run(reused, later, order, ReferenceEquals(second.Look!.gameObject, firstBody), bag.IsDestroyed, strayTufts, engine.Random.NextUInt());
        }
        finally
        {
            SingletonRegistry.ResetAll();
        }
    }

    // Unseen (a headless run), a cut tuft needs no flight: it drops off the hair-do and shrinks away at
    // rest, but draws its kick all the same, so a headless run and the window play the same game.
    [Fact]
    public void An_unseen_hair_cut_leaves_its_tufts_at_rest_and_draws_the_same_numbers()
    {
        (int released, int flying, uint nextDraw) Cut(bool viewed)
        {
            SingletonRegistry.ResetAll();
            using var clock = new VisualsClock(seed: 7);
            var engine = clock.engine;
            // Set before the cut starts, as this is the only difference between the two runs.
            engine.Rendering.viewed = viewed;
            SalonTemplates.Register(engine);
            var c = Spawn(engine, IBServiceType.HairCut);
            clock.Run(0.2);
            var hair = c.ActiveMessyHair!;
            hair.StartCuttingHair(1f);
            clock.Run(0.6);
            var tufts = hair.m_MessyHairParts;
            // A loose tuft counts as flying when its body is no longer kinematic. The next random
            // number shows whether both cuts drew equally often.
            return (tufts.Count(t => t.transform.parent is null), tufts.Count(t => !t.isKinematic), engine.Random.NextUInt());
        }

        var seen = Cut(viewed: true);
        var unseen = Cut(viewed: false);
        // Makes sure the seen cut really released and threw tufts; otherwise the comparison below
        // could pass with nothing cut.
        Assert.True(seen.released > 1 && seen.flying > 0, $"the seen cut throws its tufts: {seen}");
        // The unseen cut must have released as many tufts and reached the same random number, with
        // none of them flying.
        Assert.Equal((seen.released, 0, seen.nextDraw), unseen);
    }

    [Fact]
    public void A_customer_in_a_handed_on_look_is_exactly_one_built_new_and_stays_so_while_groomed()
    {
        var pooled = Play(handOn: true);
        var fresh = Play(handOn: false);

        // These two checks prove that the runs really differ in where the body came from. Without
        // them the equal dumps could come from two runs that both built new.
        Assert.True(pooled.SameBody, "the second customer should wear the first one's body");
        Assert.False(fresh.SameBody);
        // The bag left with its customer; no tuft of the first cut is left lying in the salon.
        Assert.True(pooled.BagGone);
        Assert.Equal(0, pooled.StrayTufts);
        AssertSameLines(fresh.Reused, pooled.Reused);
        AssertSameLines(fresh.ReusedLater, pooled.ReusedLater);
        // Bubbles of customers standing at the same distance draw and take taps in the order the customers came.
        Assert.Equal(fresh.Order, pooled.Order);
        // Guards against two empty or unordered strings passing as equal: the customer who came
        // first must lead.
        Assert.StartsWith("before/", fresh.Order, StringComparison.Ordinal);
        // The same draws were made in the same order.
        Assert.Equal(fresh.NextDraw, pooled.NextDraw);
    }

    /// <summary>
    /// Compares line by line so that a failure names the first object that differs, as each line
    /// begins with the object's path. The lengths are compared last, so a missing object is
    /// normally reported by the line where the trees part.
    /// </summary>
    private static void AssertSameLines(string expected, string actual)
    {
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        for (var i = 0; i < Math.Min(e.Length, a.Length); i++)
        {
            Assert.True(e[i] == a[i], $"line {i}:\n built new: {e[i]}\n handed on: {a[i]}");
        }
        Assert.Equal(e.Length, a.Length);
    }

    /// <summary>
    /// Kept out of line so that the locals holding the customer end with this call. Inlined into
    /// the test, they could keep the customer alive through the collection and fail it for no
    /// reason.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference SpawnAndLeave(Engine engine)
    {
        var c = Spawn(engine, IBServiceType.HairCut);
        engine.Tick(VisualsClock.Frame);
        // Everything shown and running, the offer's answers and the popup's fee pointing at this customer.
        Groom(c);
        engine.Tick(VisualsClock.Frame);
        engine.Tick(VisualsClock.Frame);
        Leave(c);
        // Only the weak reference gets out, and it does not keep its target alive.
        return new WeakReference(c.gameObject);
    }

    [Fact]
    public void A_look_and_widgets_waiting_in_their_pools_keep_nothing_of_the_customer_who_left()
    {
        SingletonRegistry.ResetAll();
        using var clock = new VisualsClock();
        var engine = clock.engine;
        SalonTemplates.Register(engine);
        try
        {
            var gone = SpawnAndLeave(engine);
            clock.Run(0.5);
            // The first collection queues unreachable objects that have finalizers, the wait lets
            // those run, and the second collection frees what they still held.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            // Shows that the look and one widget of each kind really are waiting in their pools.
            // If they had been thrown away, the customer being collected would prove nothing about
            // them.
            Assert.Equal(1, engine.Pools.IdleCount(CustomerTemplates.LookPoolId(false, false)));
            Assert.All(CustomerWidgets.PoolIds, id => Assert.Equal(1, engine.Pools.IdleCount(id)));
            Assert.False(gone.IsAlive, "the customer who left is still reachable from its look or the widgets over its head");
        }
        finally
        {
            SingletonRegistry.ResetAll();
        }
    }

    [Fact]
    public void Handing_looks_on_changes_nothing_in_the_game()
    {
        var (pooled, made, served) = PlayGame(handOn: true);
        var (fresh, madeFresh, servedFresh) = PlayGame(handOn: false);

        Assert.Equal(fresh, pooled);
        Assert.Equal(servedFresh, served);
        // At least three customers must have been served, so that looks had the chance to be
        // handed on.
        Assert.True(served >= 3, $"served {served}");
        // Customers came and went in looks built once.
        Assert.True(made < madeFresh, $"looks made: {made} handed on, {madeFresh} built new");
    }

    /// <summary>
    /// Plays 300 s of the booted game with a fixed seed, frame length and input script, so that
    /// handOn is the only thing that differs between two calls.
    /// </summary>
    private static (string Dump, int LooksMade, int Served) PlayGame(bool handOn)
    {
        using var game = BootedGame.NotStarted(1f / 30f);
        var engine = game.Boot("--seed", "7");
        _ = new ScriptPlayer(engine, InputScript.Parse("at 3 tap-ui OpenShopButton\nat 6 tap-object Hair1\n", "open"));
        void ThrowAway()
        {
            // Pools not yet known to the engine are skipped, since this runs from the first frames
            // on.
            foreach (var id in s_pools.Where(engine.Pools.Has))
            {
                engine.Pools.Clear(id);
            }
        }
        if (!handOn)
        {
            // Emptying the pools at the end of each frame means that no released look waits there
            // for a customer of a later frame.
            engine.endOfFrame += ThrowAway;
        }
        game.RunUntilTime(300);
        // The number of objects built over the whole game, read before shutdown. The comparison
        // relies on this count running on when a pool is cleared, as that happens every frame in
        // the other run.
        var made = s_pools.Where(engine.Pools.Has).Sum(engine.Pools.CreatedCount);
        var dump = StateDump.Build(engine);
        // Object ids count every object made, so they differ when fewer are made; everything else must not.
        dump.Remove("objects");
        var served = (int)dump["customersServed"]!;
        var text = dump.ToJsonString();
        if (!handOn)
        {
            engine.endOfFrame -= ThrowAway;
        }
        game.Shutdown();
        return (text, made, served);
    }

    /// <summary>The customers' world canvases in draw order (hits go the other way), each shown as customer/canvas.</summary>
    private static string CanvasOrder(Engine engine, params (SalonCustomer Customer, string Label)[] customers)
    {
        foreach (var (c, _) in customers)
        {
            // All stand on one spot, so distance cannot decide between their canvases and only the
            // tie-break order is left.
            c.transform.position = new Vector3(1, 0, 2);
            c.ServiceRequestBlobGO!.SetActive(true);
            c.ActionProgressBar!.Show();
        }
        engine.Tick(VisualsClock.Frame);
        var order = new List<string>();
        // The outer loop follows the UI's own canvas list, so the result shows that order and not
        // the order in which the customers were passed in.
        foreach (var canvas in engine.Ui.canvases)
        {
            foreach (var (c, label) in customers)
            {
                if (canvas.transform.IsChildOf(c.transform))
                {
                    order.Add(label + "/" + canvas.gameObject.name);
                }
            }
        }
        return string.Join(" ", order);
    }

    // ---- what a look is made of, line by line ----

    private static string Dump(SalonCustomer c)
    {
        var sb = new StringBuilder();
        DumpTree(c.transform, c.gameObject.name, sb);
        return sb.ToString();
    }

    /// <summary>
    /// Writes one line per object, parent first and then the children in sibling order. A changed
    /// name, order or number of children therefore shows up as a difference, not only changed
    /// values.
    /// </summary>
    private static void DumpTree(Transform t, string path, StringBuilder sb)
    {
        var go = t.gameObject;
        // Both active flags are written, since an object can be switched on itself while a parent
        // hides it. The tween count reveals an animation left running by the previous customer.
        sb.Append(path).Append(" active=").Append(go.activeSelf).Append('/').Append(go.activeInHierarchy)
            .Append(" layer=").Append(go.layer)
            .Append(" local=").Append(F(t.localPosition)).Append(F(t.localRotation)).Append(F(t.localScale))
            .Append(" world=").Append(F(t.position))
            .Append(" tweens=").Append(go.engine.Tweens.TweensOf(t).Count);
        foreach (var c in go.components)
        {
            sb.Append(" | ").Append(c.GetType().Name).Append(" on=").Append(c.enabled).Append('/').Append(c.isActiveAndEnabled);
            // Component types not listed here still show their name and enabled state from the
            // line above, but none of their values. A new component with state of its own needs a
            // case here to be compared.
            switch (c)
            {
                case MeshRenderer r:
                    sb.Append(' ').Append(F(r.color)).Append(' ').Append(F(r.emission)).Append(' ').Append(r.shape).Append(' ').Append(r.castShadow)
                        .Append(" tweens=").Append(go.engine.Tweens.TweensOf(r).Count);
                    break;
                case Rigidbody b:
                    sb.Append(' ').Append(b.isKinematic).Append(' ').Append(F(b.velocity)).Append(F(b.angularVelocity)).Append(' ').Append(b.isGrounded);
                    break;
                case ParticleEmitter p:
                    sb.Append(' ').Append(p.isPlaying).Append(' ').Append(p.isEmitting).Append(' ').Append(p.particleCount).Append(' ').Append(F(p.time));
                    break;
                case Animator a:
                    sb.Append(' ').Append(a.pendingTriggerCount).Append(' ').Append(F(a.GetLayerWeight(SalonCustomer.SeatedLayer)));
                    break;
                case CharacterPoser or MessyHair or AfroHair or BeardHair or Nails or WaxHair or TintGroup:
                    Fields(c, sb);
                    break;
                case RequestBubble or PayoutPopup or IconPicture or VorlanProgressBar or SpecialRequestUI or RVButton:
                    Fields(c, sb);
                    break;
                case UiText text:
                    sb.Append(" '").Append(text.text).Append("' ").Append(F(text.color)).Append(' ').Append(text.maxVisibleCharacters);
                    break;
                case UiImage image:
                    sb.Append(' ').Append(F(image.color)).Append(' ').Append(image.sprite ?? "-").Append(' ').Append(F(image.fillAmount));
                    break;
                case CanvasGroup group:
                    sb.Append(' ').Append(F(group.alpha)).Append(' ').Append(group.interactable).Append(' ').Append(group.blocksRaycasts);
                    break;
                // The handlers are read by reflection from the private field named onClick, so
                // renaming it makes the lookup return null and this dump throw. A button without
                // handlers holds a null delegate and is written as 0.
                case UiButton button:
                    // One tap, one answer: a button woken twice must not hear its finger twice.
                    var click = (Delegate?)typeof(UiButton).GetField("onClick", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(button);
                    sb.Append(' ').Append(button.interactable).Append(" listeners=").Append(click?.GetInvocationList().Length ?? 0);
                    break;
            }
        }
        sb.Append('\n');
        for (var i = 0; i < t.childCount; i++)
        {
            DumpTree(t.GetChild(i), path + "/" + t.GetChild(i).gameObject.name, sb);
        }
    }

    // The state a look's own behaviours keep (numbers, flags, names, poses).
    private static void Fields(object o, StringBuilder sb)
    {
        // Climbs the base types one at a time, because reflection on a derived type does not
        // return the private fields of its bases. DeclaredOnly keeps a field from being listed
        // twice.
        for (var type = o.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(o);
                // The order of the cases matters: arrays are collections too, so the array cases
                // must stand before ICollection or only their length would be written. The flags
                // true, false, true give "101", while a list of three items gives "#3".
                var shown = v switch
                {
                    null => "null",
                    string s => s,
                    float x => F(x),
                    bool or int or long or Enum => v.ToString(),
                    Vector3 x => F(x),
                    Quaternion q => F(q),
                    Color col => F(col),
                    PoseAngles p => string.Join(",", typeof(PoseAngles).GetFields().Select(pf => pf.GetValue(p) switch
                    {
                        float x => F(x),
                        Vector3 x => F(x),
                        var other => other?.ToString(),
                    })),
                    bool[] flags => string.Join("", flags.Select(b => b ? '1' : '0')),
                    Vector3[] xs => string.Join("", xs.Select(F)),
                    Quaternion[] qs => string.Join("", qs.Select(F)),
                    System.Collections.ICollection list => "#" + list.Count,
                    Coroutine => "running",
                    Tween => "tween",
                    _ => null,
                };
                // Kinds of value without a case above are left out. An empty field is different:
                // it is written as the word null, so set against unset is still compared.
                if (shown is not null)
                {
                    sb.Append(' ').Append(f.Name).Append('=').Append(shown);
                }
            }
        }
    }

    /// <summary>
    /// The "R" format keeps enough digits to read the same float back, so even a difference in the
    /// last bit shows. The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string F(float x) => x.ToString("R", CultureInfo.InvariantCulture);

    private static string F(Vector3 v) => $"({F(v.X)},{F(v.Y)},{F(v.Z)})";

    private static string F(Quaternion q) => $"({F(q.X)},{F(q.Y)},{F(q.Z)},{F(q.W)})";

    private static string F(Color c) => $"#({F(c.r)},{F(c.g)},{F(c.b)},{F(c.a)})";
}
