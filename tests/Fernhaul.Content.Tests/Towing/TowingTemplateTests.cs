/*
 * Builds two wreckers and one van from the registered templates in a headless scene, then checks
 * the links inside each copy before trying the coupling. Both trucks come from one template, so a
 * reference still pointing at the template or at the other copy fails the parent checks. The van
 * stands behind the first truck only, and the second, 30 units to the side, must find no car. A
 * tap on the attach button then has to leave the van coupled to the first truck.
 */
using System.Numerics;
using Fernhaul.Content.Towing;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Machines;
using Fernhaul.Towing;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Towing;

public class TowingTemplateTests
{
    [Fact]
    public void Copies_of_the_tow_truck_and_a_car_couple_and_their_parts_belong_to_each_copy()
    {
        using var host = new HeadlessHost();
        host.Runtime.GetOrAddSystem<EventSystem>();
        TowController tow = null!, second = null!;
        CarEvacuation car = null!;
        Button attach = null!;
        host.LoadScene(_ =>
        {
            TowingTemplates.Register();
            var ground = new GameObject("Ground");
            // The box is 1 high and centred at -0.5, so its top face lies at height 0.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(500, 1, 500);

            var truckTemplate = Resources.Load<GameObject>(TowingTemplates.Wrecker).Present("the wrecker template");
            tow = EngineObject.Instantiate(truckTemplate, new Vector3(0, 1.1f, 0), Quaternion.Identity).Require<TowController>();
            second = EngineObject.Instantiate(truckTemplate, new Vector3(30, 1.1f, 0), Quaternion.Identity).Require<TowController>();
            var rear = -TowingTemplates.WreckerSpec.BodySize.Z / 2f;
            // The van's centre goes back by half the truck, 0.5 and half of CarSpec's length,
            // which leaves a gap of 0.5 between bodies of those sizes.
            car = EngineObject.Instantiate(Resources.Load<GameObject>(TowingTemplates.Van).Present("the van template"),
                new Vector3(0, 0.8f, rear - 0.5f - TowRig.CarSpec.BodySize.Z / 2f), Quaternion.Identity).Require<CarEvacuation>();
            attach = UiFactory.Button(UiFactory.Canvas(), "Attach", "");
            tow.attachCar = attach;
        });
        host.Step(2);

        foreach (var t in new[] { tow, second })
        {
            Assert.Same(t.Transform, t.towTipLeft.Wired().Transform.Parent);
            Assert.Same(t.Transform, t.jointChildPosition.Wired().Parent);
            var crane = t.Require<Manipulator>();
            Assert.Same(t.Transform, crane.leftCrook.Wired().Parent);
            Assert.True(crane.craneUnit.Wired().IsChildOf(t.Transform));
        }
        Assert.Same(car.Transform, car.hookPos.Wired().Parent);
        Assert.Equal(Tow.CarToEvacuateTag, car.GameObject.Tag);
        Assert.True(car.halo.Wired().ActiveSelf);
        Assert.NotNull(car.Transform.Child("Body").GetComponent<BoxCollider>());

        Assert.Same(car.GameObject, tow.towTipLeft.Wired().carToEvacuate);
        Assert.Null(second.towTipLeft.Wired().carToEvacuate);
        host.Tap(attach);
        host.StepSeconds(1);
        Assert.Same(car, tow.car);
        Assert.Equal(EvacuationState.Coupled, car.State);
    }
}
