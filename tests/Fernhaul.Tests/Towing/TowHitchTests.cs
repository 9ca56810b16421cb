/*
 * Checks when the tow truck's hitch couples a car, when it lets go, and what both do to the attach
 * button, the bodies and the events. Each test builds its own TowFixture, so no state passes
 * between tests. Time moves on only through Host.Step and Host.StepSeconds, so a press has to be
 * followed by a step before its result can be read. A car is offered to the hitch either by
 * standing at CarAtHitch, where the tips find it, or by writing carToEvacuate on both tips by
 * hand.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Towing;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Towing;

public class TowHitchTests
{
    [Fact]
    public void Both_tips_on_one_car_couple_it_on_attach_and_the_controls_follow()
    {
        // The fixture has already run two frames, so the tips hold the parked car before any
        // press.
        using var f = new TowFixture();
        Assert.Same(f.Car.GameObject, f.Tow.towTipLeft.Wired().carToEvacuate);
        Assert.Same(f.Car.GameObject, f.Tow.towTipRight.Wired().carToEvacuate);
        Assert.True(f.Attach.Interactable);
        Assert.Equal(TowController.ATTACH, f.AttachLabel.Text);
        Assert.False(f.IsCoupled);
        Assert.Equal(EvacuationState.Decoupled, f.Car.State);

        // The cool-down starts full: the very first press couples.
        f.TapAttach();
        f.Host.Step(2);
        Assert.True(f.IsCoupled);
        Assert.Equal(EvacuationState.Coupled, f.Car.State);
        Assert.True(f.Tow.Vehicle.Wired().TowOn);
        Assert.True(f.Tow.Vehicle.Wired().TowCoupled);
        Assert.Equal(["PICKUP"], f.Coupled);
        Assert.Same(f.Car.rb, f.Tow.joint1.Wired().ConnectedBody);
        Assert.Equal(TowController.DETACH, f.AttachLabel.Text);
        Assert.True(f.Attach.Interactable);
        Assert.False(f.Tow.towCollider.Wired().Enabled);
        Assert.False(f.Car.halo.Wired().ActiveSelf);

        // Both bodies are frozen while the joint takes hold, then simulated.
        Assert.True(f.Truck.Rigidbody.IsKinematic);
        // Coupling holds both bodies kinematic only briefly: two frames after the press they are
        // still frozen, 0.2 s later they move freely.
        f.Host.StepSeconds(0.2f);
        Assert.False(f.Truck.Rigidbody.IsKinematic);
        Assert.False(f.Car.rb.Wired().IsKinematic);
        // The parking call the car scheduled when it was made leaves a car on the hitch alone.
        f.Host.StepSeconds(2.5f);
        Assert.False(f.Car.rb.Wired().IsKinematic);

        // The same control lets the car go; it is parked two seconds later with its highlight.
        f.TapAttach();
        f.Host.Step(2);
        Assert.False(f.IsCoupled);
        Assert.Equal(EvacuationState.Decoupled, f.Car.State);
        Assert.False(f.Tow.Vehicle.Wired().TowCoupled);
        Assert.Equal(1, f.Decoupled);
        Assert.True(f.Car.halo.Wired().ActiveSelf);
        Assert.True(f.Tow.towCollider.Wired().Enabled);
        Assert.False(f.Car.rb.Wired().IsKinematic);
        // The uncoupled car stays a simulated body at first and turns kinematic after two seconds;
        // 2.1 s steps just past that moment.
        f.Host.StepSeconds(2.1f);
        Assert.True(f.Car.rb.Wired().IsKinematic);
    }

    /// <summary>
    /// The first two names select their own arm in the test's switch, while "two cars" falls to the
    /// default arm.
    /// </summary>
    public static TheoryData<string> NotReady => ["left only", "right only", "two cars"];

    [Theory]
    [MemberData(nameof(NotReady))]
    public void Tips_that_do_not_hold_the_same_car_keep_the_button_off(string situation)
    {
        // At z = -40 the car is far from the tips, so what they hold is only what the test writes
        // into them.
        using var g = new TowFixture(carPosition: new Vector3(0, 0.8f, -40));
        var other = TowRig.BuildCar("VAN", new Vector3(10, 0.8f, -40), Quaternion.Identity);
        g.Host.Step();
        (g.Tow.towTipLeft.Wired().carToEvacuate, g.Tow.towTipRight.Wired().carToEvacuate) = situation switch
        {
            "left only" => (g.Car.GameObject, (GameObject?)null),
            "right only" => (null, g.Car.GameObject),
            _ => (g.Car.GameObject, other.GameObject),
        };
        // The button must ignore this tap: the asserts below find it off, still reading ATTACH,
        // with nothing coupled.
        g.TapAttach();
        g.Host.Step(3);
        Assert.False(g.Attach.Interactable);
        Assert.Equal(TowController.ATTACH, g.AttachLabel.Text);
        Assert.True(g.Tow.towCollider.Wired().Enabled);
        Assert.False(g.IsCoupled);
    }

    [Fact]
    public void A_press_couples_only_if_the_car_is_reached_within_one_second()
    {
        using var f = new TowFixture(carPosition: new Vector3(0, 0.8f, -40));
        Assert.Null(f.Tow.towTipLeft.Wired().carToEvacuate);

        // Pressed while out of reach: the window passes, nothing couples later.
        f.Tow.ClickedAttach();
        f.Host.StepSeconds(1.1f);
        Hold(f);
        f.Host.Step(3);
        Assert.False(f.IsCoupled);

        // Pressed, then reached within the second: couples.
        Release(f);
        f.Tow.ClickedAttach();
        // 0.8 s plus the two frames below is still inside the one-second window, while the 1.1 s
        // above had run past it.
        f.Host.StepSeconds(0.8f);
        Hold(f);
        f.Host.Step(2);
        Assert.True(f.IsCoupled);
    }

    /// <summary>
    /// Puts the car in both tips at once, since one tip alone does not allow a coupling.
    /// </summary>
    private static void Hold(TowFixture f) => f.Tow.towTipLeft.Wired().carToEvacuate = f.Tow.towTipRight.Wired().carToEvacuate = f.Car.GameObject;

    private static void Release(TowFixture f) => f.Tow.towTipLeft.Wired().carToEvacuate = f.Tow.towTipRight.Wired().carToEvacuate = null;

    [Fact]
    public void After_an_uncoupling_no_coupling_happens_for_three_seconds()
    {
        using var f = new TowFixture();
        f.TapAttach();
        f.Host.Step(2);
        f.Host.StepSeconds(0.5f);
        f.Tow.Vehicle.Wired().TowOn = false; // the tow flag going off lets the car go
        f.Host.Step();
        Assert.False(f.IsCoupled);
        // The timer restarts from zero at the uncoupling and counts up; the tolerance leaves room
        // for the frame just run.
        Assert.Equal(0f, f.Tow.cullDownTimer, 0.05f);

        // The press comes 1 s after the uncoupling and its one-second window ends near 2 s, before
        // the three seconds are over. The check at about 2.2 s therefore finds no coupling.
        f.Host.StepSeconds(1f);
        f.TapAttach();
        f.Host.StepSeconds(1.2f);
        Assert.False(f.IsCoupled);

        // Now about 3.4 s have passed since the uncoupling. The earlier press has expired, so a
        // new tap is needed to couple.
        f.Host.StepSeconds(1.2f);
        f.TapAttach();
        f.Host.Step(2);
        Assert.True(f.IsCoupled);
    }

    [Fact]
    public void A_destroyed_car_uncouples_at_the_next_frame_and_frees_the_truck()
    {
        using var f = new TowFixture();
        f.TapAttach();
        f.Host.Step(2);
        Assert.True(f.IsCoupled);
        // Destroyed while both bodies are still frozen: the truck must not stay frozen.
        EngineObject.Destroy(f.Car.GameObject);
        f.Host.Step(2);
        Assert.Null(f.Tow.joint1);
        Assert.False(f.Tow.Vehicle.Wired().TowCoupled);
        Assert.Equal(1, f.Decoupled);
        f.Host.StepSeconds(0.5f);
        Assert.False(f.Truck.Rigidbody.IsKinematic);
        // The joint is a component on the truck, so it has to be removed there even though the car
        // is what was destroyed.
        Assert.Null(f.Truck.GetComponent<ConfigurableJoint>());
    }

    [Fact]
    public void A_car_that_leaves_a_tip_stays_coupled_and_a_tagged_object_without_a_car_is_not_coupled()
    {
        using var f = new TowFixture();
        f.TapAttach();
        f.Host.Step(2);
        f.Tow.towTipRight.Wired().carToEvacuate = null;
        f.Host.Step(5);
        Assert.True(f.IsCoupled);
        Assert.Equal(TowController.DETACH, f.AttachLabel.Text);

        using var g = new TowFixture(carPosition: new Vector3(0, 0.8f, -40));
        // The crate has the right tag but no CarEvacuation component, so both tips holding the
        // same tagged object is not enough to couple.
        var stray = new GameObject("Crate") { Tag = Tow.CarToEvacuateTag };
        g.Tow.towTipLeft.Wired().carToEvacuate = g.Tow.towTipRight.Wired().carToEvacuate = stray;
        g.Tow.ClickedAttach();
        g.Host.Step(3);
        Assert.False(g.IsCoupled);
        Assert.False(g.Attach.Interactable);
    }

    [Fact]
    public void Uncoupling_before_the_bodies_are_released_leaves_the_truck_drivable()
    {
        using var f = new TowFixture();
        f.TapAttach();
        // One frame is enough to couple but not to release the bodies, which puts the uncoupling
        // below inside the frozen interval.
        f.Host.Step(1);
        Assert.True(f.IsCoupled);
        Assert.True(f.Truck.Rigidbody.IsKinematic);
        f.Tow.Vehicle.Wired().TowOn = false;
        f.Host.StepSeconds(0.5f);
        Assert.False(f.IsCoupled);
        Assert.False(f.Truck.Rigidbody.IsKinematic);
    }
}
