/*
 * Checks the look-ups that throw instead of returning null: Require on an object or its transform,
 * and Child with a slash-separated path. One test builds a truck with a nested mirror and expects
 * the very same instances back. The other leaves parts out and compares whole exception messages,
 * so rewording one of them breaks it.
 */
using Fernhaul.Engine;

namespace Fernhaul.Engine.Tests.Core;

public class RequiredLookupTests
{
    private sealed class Winch : Behaviour;

    private sealed class Lamp : Behaviour;

    [Fact]
    public void Required_look_ups_hand_back_what_the_object_is_built_with()
    {
        using var host = new HeadlessHost();
        var truck = new GameObject("Truck");
        var winch = truck.AddComponent<Winch>();
        var cab = new GameObject("Cab");
        cab.Transform.SetParent(truck.Transform, false);
        var mirror = new GameObject("Mirror");
        mirror.Transform.SetParent(cab.Transform, false);

        Assert.Same(winch, truck.Require<Winch>());
        Assert.Same(winch, truck.Transform.Require<Winch>());
        Assert.Same(mirror.Transform, truck.Transform.Child("Cab/Mirror"));
    }

    [Fact]
    public void A_missing_part_throws_naming_the_object_and_what_it_lacks()
    {
        using var host = new HeadlessHost();
        var truck = new GameObject("Truck");
        new GameObject("Cab").Transform.SetParent(truck.Transform, false);
        var gone = truck.AddComponent<Lamp>();
        // Destroys at once, so the look-up below needs no frame in between.
        EngineObject.DestroyNow(gone);

        Assert.Equal("'Truck' has no Winch", Assert.Throws<InvalidOperationException>(() => truck.Require<Winch>()).Message);
        // A destroyed component counts as none.
        Assert.Equal("'Truck' has no Lamp", Assert.Throws<InvalidOperationException>(() => truck.Transform.Require<Lamp>()).Message);
        // Cab exists and Mirror is what is missing, yet the message quotes the whole path.
        Assert.Equal("'Truck' has no child 'Cab/Mirror'", Assert.Throws<InvalidOperationException>(() => truck.Transform.Child("Cab/Mirror")).Message);
    }
}
