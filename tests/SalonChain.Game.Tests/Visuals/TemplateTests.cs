/*
 * Checks that the registered salon templates build complete customers, workers and stations, and
 * that their small animations behave once built. The constructor clears the singletons and
 * registers the templates, after which tests instantiate by key, read the components' public
 * fields, and run the clock where a look or motion needs frames. Structural tests assert which
 * parts exist, how they refer to each other and what starts hidden. Behaviour tests drive chairs,
 * crates, request bubbles, popups, progress bars and face fades through their triggers or calls,
 * and check them part way and at the end.
 */
using System.Numerics;
using System.Reflection;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Employees;
using SalonChain.Game.Salon.Stations;
using SalonChain.Game.Salon.Visuals;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Particles;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Tests.Visuals;

public sealed class TemplateTests : IDisposable
{
    private readonly VisualsClock m_clock = new();

    /// <summary>
    /// The clock and its engine already exist here, since field initializers run before the
    /// constructor body. The registry is static and outlives a test, so it is emptied before the
    /// templates are registered.
    /// </summary>
    public TemplateTests()
    {
        SingletonRegistry.ResetAll();
        SalonTemplates.Register(engine);
    }

    private Engine engine => m_clock.engine;

    /// <summary>
    /// The engine goes first and the registry is cleared after it, so nothing registered during
    /// teardown is left for the next test.
    /// </summary>
    public void Dispose()
    {
        m_clock.Dispose();
        SingletonRegistry.ResetAll();
    }

    private static bool IsUnder(GameObject child, GameObject ancestor) => child.transform.IsChildOf(ancestor.transform);

    [Theory]
    [InlineData(CustomerTemplates.Male)]
    [InlineData(CustomerTemplates.Female)]
    public void A_customer_template_carries_every_look_its_services_need(string key)
    {
        var go = engine.Prefabs.Instantiate(key);
        var c = go.GetComponent<SalonCustomer>()!;
        Assert.NotNull(c.Agent);
        Assert.NotNull(c.Animator);
        Assert.Equal(CustomerTemplates.CharacterLayer, go.layer);
        Assert.Equal(3, c.MessyHairs.Count);
        Assert.Equal(2, c.LiceMessyHairs.Count);
        Assert.Equal(2, c.AfroCutHairStyles.Count);
        Assert.Equal(3, c.BeardHairs.Count);
        Assert.Equal(3, c.TattooHairs.Length);
        Assert.True(c.GroomedHair.Count >= 3);
        foreach (var messy in c.MessyHairs.Concat(c.LiceMessyHairs))
        {
            Assert.Equal(HairBuilder.TuftCount, messy.m_MessyHairParts.Count);
            Assert.All(messy.m_MessyHairParts, t =>
            {
                // Tufts must start kinematic so that physics does not move them while they still
                // sit on the head.
                Assert.True(t.isKinematic);
                Assert.NotNull(t.GetComponent<MessyHairPart>());
            });
        }
        Assert.All(c.GroomedHair, g => Assert.NotEmpty(g.HairPartRenderer));
        Assert.All(c.AfroCutHairStyles, a =>
        {
            // The first part is the style's own object, which is why only the parts after it are
            // expected to be hidden individually.
            Assert.Same(a.gameObject, a.m_AfroHairParts[0]);
            Assert.All(a.m_AfroHairParts.Skip(1), p => Assert.False(p.activeSelf));
        });
        // Nothing of the services shows until the customer's service asks for it.
        var hidden = c.MessyHairs.Select(m => m.gameObject).Concat(c.GroomedHair.Select(g => g.gameObject))
            .Concat(c.BeardHairs.Select(b => b.gameObject)).Concat(c.AfroCutHairStyles.Select(a => a.gameObject)).Concat(c.TattooHairs)
            .Append(c.SpecialBoyGO!).Append(c.VIPGO!).Append(c.InvestorGO!).Append(c.NakedGO!).Append(c.ShoppingCart!).Append(c.WellDoneNails!)
            .Append(c.DirtyFaceAlpha!.gameObject).Append(c.MakeUpFaceRenderer!.gameObject)
            .Append(c.ServiceRequestBlobGO!).Append(c.BillingRequestBlobGo!).Append(c.ServiceFeePopup!).Append(c.m_ProductRequestBlobGO!);
        // activeSelf looks at each object's own flag, so a part hidden merely because its parent
        // is hidden would fail, with its name as the message.
        Assert.All(hidden, h => Assert.False(h.activeSelf, h.name));
        Assert.True(c.BoyGO!.activeSelf);
        Assert.True(c.NormalFace!.activeSelf);
        Assert.Equal(5, c.CustomerNails!.m_LeftHandNails.Length);
        Assert.Equal(5, c.CustomerNails.m_RightHandNails.Length);
        Assert.Equal(2, c.CustomerNails.m_FullNailsHolder.Length);
        Assert.Equal(2, c.CustomerNails.m_FracturedNailsHolder.Length);
        // The wax routine must outlive the waxing body being hidden.
        Assert.NotEmpty(c.WaxHairs!.m_WaxHairs);
        Assert.False(IsUnder(c.WaxHairs.gameObject, c.NakedGO!));
        // The wax hairs stay in place as a component, but their holders must start hidden like the
        // other service looks.
        Assert.All(c.WaxHairs.m_HairHolder, h => Assert.False(h.activeSelf));
        Assert.NotNull(c.ActionProgressBar);
        Assert.NotNull(c.RightHandTrasnform);
        Assert.NotNull(c.SpecialCustomerFX);
        Assert.NotNull(c.LiceFX);
        Assert.NotNull(c.LiceDirtFX);
    }

    [Theory]
    [InlineData(IBServiceType.HairCut)]
    [InlineData(IBServiceType.AfroCut)]
    [InlineData(IBServiceType.BeardTrim)]
    [InlineData(IBServiceType.Manicure)]
    [InlineData(IBServiceType.LiceRemoval)]
    [InlineData(IBServiceType.Product1)]
    public void A_customer_dressed_for_its_service_shows_that_look(IBServiceType service)
    {
        var go = engine.Prefabs.Instantiate(CustomerTemplates.Male);
        var c = go.GetComponent<SalonCustomer>()!;
        c.Init(service, Vector3.Zero, Vector3.Zero, null, null);
        m_clock.Run(0.1);
        // Each service shows itself through different parts, so a service added to the data above
        // needs its own case here; an unmatched one would reach the end without an assertion.
        switch (service)
        {
            case IBServiceType.HairCut:
                Assert.True(c.ActiveMessyHair!.gameObject.activeInHierarchy);
                break;
            case IBServiceType.AfroCut:
                // Unlike a messy hair cut, the afro style is chosen at Init but stays hidden, so
                // being assigned and being shown are checked apart.
                Assert.NotNull(c.ActiveAfroHair);
                Assert.False(c.ActiveAfroHair!.gameObject.activeSelf);
                break;
            case IBServiceType.BeardTrim:
                Assert.True(c.ActiveBeardHair!.gameObject.activeInHierarchy);
                break;
            case IBServiceType.Manicure:
                Assert.All(c.CustomerNails!.m_FullNailsHolder, h => Assert.True(h.activeInHierarchy));
                Assert.True(c.WellDoneNails!.activeSelf);
                break;
            case IBServiceType.LiceRemoval:
                Assert.True(c.LiceFX!.isPlaying);
                break;
            case IBServiceType.Product1:
                Assert.True(c.ShoppingCart!.activeSelf);
                break;
        }
    }

    [Theory]
    [InlineData(IBEmployeeType.Player)]
    [InlineData(IBEmployeeType.Stylist)]
    [InlineData(IBEmployeeType.Receptionist)]
    public void A_worker_template_holds_a_hidden_tool_for_every_service_and_a_hire_crate(IBEmployeeType type)
    {
        // The default arm sends other types to the stylist template. A type with a template of its
        // own needs an arm here, or the EmployeeType check below will fail.
        var key = type switch
        {
            IBEmployeeType.Player => EmployeeTemplates.Player,
            IBEmployeeType.Receptionist => EmployeeTemplates.Receptionist,
            _ => EmployeeTemplates.Stylist,
        };
        var go = engine.Prefabs.Instantiate(key);
        var e = go.GetComponent<SalonEmployee>()!;
        Assert.Equal(type, e.EmployeeType);
        var lists = new[] { e.SissorsGO, e.SwordsGO, e.CombsGO, e.TattooBladesGO, e.NailPaintBrushes, e.ManicureBlades, e.MakeupBrushes, e.SprayCan, e.LiceEquimentsGO };
        Assert.All(lists, l => Assert.NotEmpty(l));
        var tools = lists.SelectMany(l => l).Append(e.Trimmer!).Append(e.WaxTape!).ToList();
        // Tools start hidden one by one through their own flags, so showing a single tool does not
        // bring out others.
        Assert.All(tools, t => Assert.False(t.activeSelf, t.name));
        Assert.NotEmpty(e.m_SprayParticles);
        Assert.NotNull(e.Agent);
        // The agent must sit on a different object from the template's root.
        Assert.NotSame(go, e.Agent!.gameObject);
        Assert.NotNull(e.Animator);
        // The unlocker has to point back to this same worker, not to another instance or the
        // template.
        Assert.Same(e, e.IBEmployeeUnlocker!.m_Employee);
        Assert.NotNull(e.IBEmployeeUnlocker.m_Animator);
        Assert.NotNull(e.IBEmployeeUnlocker.GetComponent<BoxCollider>());
        Assert.Equal((int)Bindings.Layers.Unlockable, e.IBEmployeeUnlocker.gameObject.layer);
        // The player has two bodies with separate animators. Only the old one may start active, or
        // both would be drawn at once.
        if (type == IBEmployeeType.Player)
        {
            var player = e.m_SalonPlayer!;
            var old = player.GetSalonPlayerReferences(SalonPlayer.Type.OldCharacter)!;
            var fresh = player.GetSalonPlayerReferences(SalonPlayer.Type.NewCharacter)!;
            Assert.NotSame(old, fresh);
            Assert.NotSame(old.Animator, fresh.Animator);
            Assert.Equal(2, e.m_Skates.Count);
            Assert.NotNull(e.m_PlayerChangeFX);
            Assert.True(old.gameObject.activeSelf);
            Assert.False(fresh.gameObject.activeSelf);
        }
    }

    /// <summary>
    /// xUnit reads this member to list the cases, which is why it is static. The types come from
    /// the template registry itself, so a station class added there is tested without touching this
    /// list.
    /// </summary>
    public static TheoryData<Type> StationClasses()
    {
        var data = new TheoryData<Type>();
        foreach (var t in StationTemplates.Classes.Keys)
        {
            data.Add(t);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(StationClasses))]
    public void A_station_template_has_its_furniture_crate_spots_and_every_effect_and_sound_of_its_class(Type stationClass)
    {
        var go = engine.Prefabs.Instantiate(StationTemplates.KeyOf(stationClass));
        var station = (IBStation)go.GetComponent<IBStation>()!;
        // IsType demands the exact class, so a template carrying a base or derived station fails.
        Assert.IsType(stationClass, station);
        Assert.NotNull(station.DisplayObject);
        Assert.NotNull(station.CustomerPosRotTransform);
        Assert.NotNull(station.EmployeePosRotTransform);
        var unlocker = station.UnlockObject!.GetComponent<IBStationUnlocker>()!;
        Assert.Same(station, unlocker.m_StationToUnlock);
        Assert.NotNull(unlocker.m_Animator);
        Assert.Equal((int)Bindings.Layers.Unlockable, station.UnlockObject.layer);
        // Every animator, effect and sound field the class declares is filled.
        foreach (var field in stationClass.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // GetFields also returns inherited public fields, so those declared on a base station
            // are checked as well; private fields and properties are not looked at.
            var value = field.GetValue(station);
            if (field.FieldType == typeof(Animator) || field.FieldType == typeof(ParticleEmitter) || field.FieldType == typeof(AudioSource))
            {
                Assert.True(value is not null, $"{stationClass.Name}.{field.Name} is empty");
            }
            if (field.FieldType == typeof(ParticleEmitter[]))
            {
                // The array must have at least one entry and no gaps, since a null entry would
                // pass a check on the array alone.
                var arr = (ParticleEmitter?[])value!;
                Assert.NotEmpty(arr);
                Assert.All(arr, p => Assert.NotNull(p));
            }
        }
        if (station is HairTrimmingStation trim)
        {
            Assert.True(trim.m_TrimVFX.Length >= 2);
        }
        // The crate stands in while the station waits to be unlocked.
        station.SetAvailabilityState(IBAvailabilityState.AVAILABLE_FOR_UNLOCK);
        // Crate and furniture swap places: waiting for unlock shows the crate and hides the
        // furniture, and becoming available brings the furniture back.
        Assert.True(station.UnlockObject.activeSelf);
        Assert.False(station.DisplayObject!.activeSelf);
        station.SetAvailabilityState(IBAvailabilityState.AVAILABLE);
        Assert.True(station.DisplayObject.activeSelf);
    }

    [Fact]
    public void The_chair_takes_the_customer_on_sit_and_the_spa_hood_follows_close()
    {
        var spa = engine.Prefabs.Instantiate(StationTemplates.KeyOf<HairSpaStation>()).GetComponent<HairSpaStation>()!;
        spa.SetAvailabilityState(IBAvailabilityState.AVAILABLE);
        var chair = spa.DisplayObject!.GetComponent<ChairAnimator>()!;
        spa.m_Animator!.SetTrigger("Sit");
        m_clock.Run(0.1);
        // The chair reads the trigger from the station's animator. A count of exactly 1 after
        // several frames shows that it was taken once and cleared, not counted again each frame.
        Assert.Equal(1, chair.Sits);
        Assert.False(spa.m_Animator.IsTriggerSet("Sit"));
        spa.m_Animator.SetBool("Close", true);
        m_clock.Run(1.5);
        Assert.True(chair.HoodAmount > 0.95f);
        // The hood's turn about X is the closed angle times the amount, so an amount of 0.5 gives
        // half the closed angle. Exact equality requires the rotation to come from the same amount
        // that is stored now.
        Assert.Equal(SalonChain.Runtime.Mathematics.Quat.Euler(chair.HoodClosedAngle * chair.HoodAmount, 0, 0), chair.Hood!.localRotation);
        spa.m_Animator.SetBool("Close", false);
        m_clock.Run(1.5);
        Assert.True(chair.HoodAmount < 0.05f);
        // The hood is only turned while it moves; after it has come to rest it must still follow the next close.
        m_clock.Run(20);
        // The amount may rest slightly above 0, so the expected rotation is computed from it
        // instead of being assumed to be zero.
        Assert.Equal(SalonChain.Runtime.Mathematics.Quat.Euler(chair.HoodClosedAngle * chair.HoodAmount, 0, 0), chair.Hood.localRotation);
        spa.m_Animator.SetBool("Close", true);
        m_clock.Run(0.5);
        Assert.True(chair.HoodAmount > 0.5f);
        Assert.Equal(SalonChain.Runtime.Mathematics.Quat.Euler(chair.HoodClosedAngle * chair.HoodAmount, 0, 0), chair.Hood.localRotation);
    }

    [Fact]
    public void An_opened_crate_loses_its_lid_shrinks_away_and_leaves_the_poof_to_its_unlocker()
    {
        var station = engine.Prefabs.Instantiate(StationTemplates.KeyOf<HairCutStation>()).GetComponent<HairCutStation>()!;
        station.SetAvailabilityState(IBAvailabilityState.AVAILABLE_FOR_UNLOCK);
        var crate = station.UnlockObject!;
        var anim = crate.GetComponent<CrateAnimator>()!;
        m_clock.Run(0.1);
        // The starting position is kept before the trigger, because the lid is judged by how far
        // it has risen from there.
        var lidStart = anim.Lid!.position;
        crate.GetComponent<Animator>()!.SetTrigger("Open");
        m_clock.Run(0.4);
        // At 0.4 s the crate is caught in mid-opening: the lid is up and the label gone. The
        // shrinking is checked a second later.
        Assert.True(anim.IsOpening);
        Assert.True(anim.Lid.position.Y > lidStart.Y + 0.5f);
        Assert.False(anim.Label!.activeSelf);
        m_clock.Run(1.0);
        Assert.True(anim.Box!.localScale.X < 0.05f);
        // Emitters are counted just before and just after hiding, with no frame between, so only a
        // poof made by the hiding itself would change the number.
        var before = engine.FindObjectsOfType<ParticleEmitter>().Count(p => p.name == "Fx_" + Bindings.Particles.UnlockPoof);
        crate.SetActive(false);
        var after = engine.FindObjectsOfType<ParticleEmitter>().Count(p => p.name == "Fx_" + Bindings.Particles.UnlockPoof);
        // The unlocker plays the poof through the particle manager; a second one from the look would double it.
        Assert.Equal(before, after);
        // Shown again (a restored offer), the crate is whole.
        crate.SetActive(true);
        // No frame runs after SetActive(true), so the box scale and label must be restored as part
        // of the activation.
        Assert.Equal(1f, anim.Box.localScale.X, 3);
        Assert.True(anim.Label.activeSelf);
    }

    [Fact]
    public void The_request_bubble_pictures_the_service_asked_for()
    {
        var c = engine.Prefabs.Instantiate(CustomerTemplates.Female).GetComponent<SalonCustomer>()!;
        c.Init(IBServiceType.HairWash, Vector3.Zero, Vector3.Zero, null, null);
        c.ServiceRequestBlobGO!.SetActive(true);
        m_clock.Run(0.1);
        var bubble = c.ServiceRequestBlobGO.GetComponent<RequestBubble>()!;
        Assert.Equal(c.RequestIcon, bubble.ShownIcon);
        // The icon shown is a path such as service/HairWash, and KeyFor reduces it to the bare
        // service name.
        Assert.Equal("HairWash", ServiceIcons.KeyFor(bubble.ShownIcon));
        // The count makes sure a picture was really drawn, as the right icon name could also stand
        // over an empty bubble.
        Assert.True(c.ServiceRequestBlobGO.GetComponentsInChildren<SalonChain.Runtime.UI.UiImage>().Count > 10);
    }

    // A picture is a dozen or more objects: the next customer's bubble shows the last one's, not a new one.
    [Fact]
    public void A_bubble_picture_is_handed_on_to_the_next_customer_and_handed_back_when_it_changes()
    {
        SalonCustomer Ask(IBServiceType service)
        {
            var c = engine.Prefabs.Instantiate(CustomerTemplates.Female).GetComponent<SalonCustomer>()!;
            c.Init(service, Vector3.Zero, Vector3.Zero, null, null);
            c.ServiceRequestBlobGO!.SetActive(true);
            m_clock.Run(0.1);
            return c;
        }
        // The picture is found from its images: the parent of one of them must be named Icon.
        // Renaming that object or nesting the images deeper would make First throw.
        GameObject Picture(SalonCustomer c) => c.ServiceRequestBlobGO!.GetComponentsInChildren<SalonChain.Runtime.UI.UiImage>()
            .Select(i => i.transform.parent!.gameObject).First(g => g.name == "Icon");

        var first = Ask(IBServiceType.HairWash);
        var picture = Picture(first);
        var parts = picture.GetComponentsInChildren<SalonChain.Runtime.UI.UiImage>().Count;
        // The look is released while the customer still exists. The picture hung under its bubble,
        // and must now outlast the Destroy that follows, hidden and ready for reuse.
        first.ReleaseLook();
        Component.Destroy(first.gameObject);
        m_clock.Run(0.1);
        Assert.False(picture.IsDestroyed);
        Assert.False(picture.activeSelf);

        var second = Ask(IBServiceType.HairWash);
        Assert.Same(picture, Picture(second));
        Assert.True(picture.activeInHierarchy);
        // An unchanged number of images shows the picture was reused as it was, not drawn a second
        // time on top of itself.
        Assert.Equal(parts, picture.GetComponentsInChildren<SalonChain.Runtime.UI.UiImage>().Count);
        Assert.Equal(1, engine.FindObjectsOfType<RequestBubble>().Count(b => b.gameObject.activeInHierarchy));

        // Asked for something else, the bubble draws that and hands the wash picture back, to be shown again.
        second.SetCustomerRequestIcon("service/HairCut");
        m_clock.Run(0.1);
        // The wash picture must be swapped out but kept: still alive, and no longer visible.
        Assert.NotSame(picture, Picture(second));
        Assert.False(picture.IsDestroyed);
        Assert.False(picture.activeInHierarchy);
        Assert.Equal("HairCut", ServiceIcons.KeyFor(second.ServiceRequestBlobGO!.GetComponent<RequestBubble>()!.ShownIcon));
    }

    [Fact]
    public void Every_service_and_product_has_its_own_picture()
    {
        // The loop runs over the enum itself, so a service or product added without a picture
        // fails here by name.
        foreach (var service in Enum.GetValues<IBServiceType>())
        {
            Assert.True(ServiceIcons.Has(ServiceIcons.KeyFor("service/" + service)), service.ToString());
            // The key must equal the service's own name, so one that fell back to another
            // service's picture would be caught.
            Assert.Equal(service.ToString(), ServiceIcons.KeyFor("service/" + service));
        }
    }

    [Fact]
    public void The_payout_popup_shows_the_fee_floats_up_fades_and_hides_leaving_the_money_blast_to_the_payment()
    {
        var c = engine.Prefabs.Instantiate(CustomerTemplates.Male).GetComponent<SalonCustomer>()!;
        m_clock.Run(0.1);
        var popup = c.ServiceFeePopup!;
        var start = popup.transform.localPosition.Y;
        // The fee is set before the popup is shown, because the label is read right after
        // activation with no frame between. The popup adds the plus sign: 1.2K becomes +1.2K.
        c.ServiceFeeTM = "1.2K";
        popup.SetActive(true);
        var label = popup.GetComponent<PayoutPopup>()!.Label!;
        Assert.Equal("+1.2K", label.text);
        // The payment plays the blast through the particle manager; a second one from the look would double it.
        Assert.DoesNotContain(engine.FindObjectsOfType<ParticleEmitter>(), p => p.name == "Fx_" + Bindings.Particles.MoneyBlast);
        // At 0.9 s the popup must have risen by more than 0.5 and begun to fade; by 1.5 s in total
        // it must have hidden itself.
        m_clock.Run(0.9);
        Assert.True(popup.transform.localPosition.Y > start + 0.5f);
        Assert.True(popup.GetComponent<SalonChain.Runtime.UI.CanvasGroup>()!.alpha < 1f);
        m_clock.Run(0.6);
        Assert.False(popup.activeSelf);
    }

    [Fact]
    public void The_progress_bar_over_a_head_shows_its_fill_while_shown()
    {
        var e = engine.Prefabs.Instantiate(EmployeeTemplates.Stylist).GetComponent<SalonEmployee>()!;
        m_clock.Run(0.1);
        var bar = e.ActionProgressBar!;
        var view = bar.m_View!;
        Assert.Equal(CanvasRenderMode.World, view.GetComponent<Canvas>()!.renderMode);
        Assert.False(view.activeSelf);
        bar.Show();
        bar.SetProgressTo(0f);
        // Hide is passed as the completion callback, so the bar stays up for the whole two seconds
        // and closes without another call.
        bar.ProgressTo(1f, 2f, bar.Hide);
        m_clock.Run(1.0);
        Assert.True(view.activeInHierarchy);
        // Halfway through the two seconds the fill should be near 0.5; the margin allows for frame
        // steps.
        Assert.InRange(bar.m_FillImage!.fillAmount, 0.4f, 0.6f);
        m_clock.Run(1.1);
        Assert.False(view.activeSelf);
        // Hiding must leave the fill at its final value and not reset it.
        Assert.Equal(1f, bar.m_FillImage.fillAmount);
    }

    [Fact]
    public void Fading_a_face_layer_fades_every_piece_of_it()
    {
        var c = engine.Prefabs.Instantiate(CustomerTemplates.Female).GetComponent<SalonCustomer>()!;
        var makeUp = c.MakeUpFaceRenderer!;
        makeUp.gameObject.SetActive(true);
        // The layer is made fully transparent before the tween starts, so the fade runs from 0 up
        // to 1.
        makeUp.color = SalonChain.Runtime.Mathematics.Color.white.WithAlpha(0f);
        makeUp.DOFade(1f, 2f);
        var group = makeUp.GetComponent<TintGroup>()!;
        m_clock.Run(0.05);
        Assert.All(group.Pieces, p => Assert.True(p.Renderer.color.a < 0.2f));
        m_clock.Run(1.0);
        // The layer's alpha scales each piece's own base alpha. Midway, a piece with a base of 0.5
        // must lie between 0.15 and 0.4.
        Assert.All(group.Pieces, p => Assert.InRange(p.Renderer.color.a, 0.3f * p.Base.a, 0.8f * p.Base.a));
        m_clock.Run(1.1);
        // A finished fade brings each piece back to its own base alpha, not to 1, and the white
        // tint leaves its red value unchanged.
        Assert.All(group.Pieces, p => Assert.Equal(p.Base.a, p.Renderer.color.a, 2));
        Assert.All(group.Pieces, p => Assert.Equal(p.Base.r, p.Renderer.color.r, 2));
    }
}
